using System.Diagnostics;
using System.Runtime.Versioning;

namespace JellyReach.Tests;

/// <summary>
/// Makes a folder that even root cannot write to: read-only permissions for a normal user, and the immutable flag
/// (chattr +i) where permissions do not stop the user. Dispose lifts the flag so the folder can be removed.
///
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class ReadOnlyFolder : IDisposable
{
    private bool immutable;

    public ReadOnlyFolder(string path)
    {
        Path = path;
        files = Directory.GetFiles(path);
        foreach (var file in files)
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        }

        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (CanWrite(path))
        {
            immutable = files.All(static f => Chattr("+i", f)) && Chattr("+i", path);
        }

        IsReadOnly = !CanWrite(path);
    }

    // The files inside are made read-only too, as on a read-only drive: a folder's own mode only stops new files.
    private readonly string[] files;

    public string Path { get; }

    /// <summary>
    /// False where neither works (root on a file system without the immutable flag, as in some containers): the
    /// folder is then still writable, and callers fall back to what they can check without one.
    /// </summary>
    public bool IsReadOnly { get; }

    public void Dispose()
    {
        Chattr("-i", Path);
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var file in files)
        {
            if (immutable)
            {
                Chattr("-i", file);
            }

            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    private bool CanWrite(string dir)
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
        }

        // A file that can still be written makes the folder writable too.
        try
        {
            foreach (var file in files)
            {
                using var open = new FileStream(file, FileMode.Open, FileAccess.Write);
            }

            return files.Length > 0;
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
