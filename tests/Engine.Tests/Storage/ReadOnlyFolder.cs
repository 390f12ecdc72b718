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

        IsReadOnly = !CanWrite(path);
    }

    public string Path { get; }

    /// <summary>
    /// False where neither works (root on a file system without the immutable flag, as in some containers): the
    /// folder is then still writable, and callers fall back to what they can check without one.
    /// </summary>
    public bool IsReadOnly { get; }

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
