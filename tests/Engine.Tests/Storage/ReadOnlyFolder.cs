using System.Diagnostics;
using System.Runtime.Versioning;

namespace JellyReach.Tests;

/// <summary>
/// Makes a folder that even root cannot write to: read-only permissions for a normal user, and the immutable flag
/// (chattr +i) where permissions do not stop the user. Dispose lifts the flag so the folder can be removed.
/// Shared by the engine and the game tests.
/// </summary>
[SupportedOSPlatform("linux")]
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly bool immutable;

    public ReadOnlyFolder(string path)
    {
        Path = path;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (CanWrite(path))
        {
            immutable = Chattr("+i", path);
        }

        Assert.False(CanWrite(path), "no way to make a read-only folder on this machine");
    }

    public string Path { get; }

    public void Dispose()
    {
        if (immutable)
        {
            Chattr("-i", Path);
        }

        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool CanWrite(string dir)
    {
        var probe = System.IO.Path.Combine(dir, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Chattr(string flag, string dir)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, dir]) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
