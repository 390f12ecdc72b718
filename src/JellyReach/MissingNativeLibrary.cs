namespace JellyReach;

/// <summary>The game started without one of the native libraries shipped beside it (a broken or partial unpack).</summary>
internal static class MissingNativeLibrary
{
    /// <summary>The exit code of a start without a native library.</summary>
    public const int ExitCode = (int)JellyReach.ExitCode.NativeLibraryMissing;

    /// <summary>
    /// One line for the player when <paramref name="e"/> (or what it wraps) says a native library could not be
    /// loaded; null for any other fault, which is not this handler's to hide.
    /// </summary>
    public static string? Describe(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is DllNotFoundException or BadImageFormatException && x.Message is { } message)
            {
                var name = LibraryName(message);
                return $"The game's files are incomplete: the native library {name} could not be loaded from {AppContext.BaseDirectory}. Unpack the download again into an empty folder.";
            }
        }

        return null;
    }

    // The runtime's message starts "Unable to load shared library 'raylib' or one of its dependencies." (or DLL).
    private static string LibraryName(string message)
    {
        var start = message.IndexOf('\'');
        var end = start >= 0 ? message.IndexOf('\'', start + 1) : -1;
        return end > start + 1 ? $"'{message[(start + 1)..end]}'" : "(unnamed)";
    }
}
