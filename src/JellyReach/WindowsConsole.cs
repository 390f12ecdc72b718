using System.Runtime.InteropServices;

namespace JellyReach;

/// <summary>
/// On Windows the game is a GUI program, so no console window opens beside it; started from a console
/// (<c>JellyReach --help</c>), it writes to that console. Elsewhere this does nothing.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        // Output redirected to a file or a pipe already has somewhere to go.
        if (GetStdHandle(StdOutputHandle) != IntPtr.Zero)
        {
            return;
        }

        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
