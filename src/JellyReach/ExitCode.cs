namespace JellyReach;

/// <summary>The game's exit codes.</summary>
internal enum ExitCode
{
    /// <summary>A normal quit, also after Ctrl+C or SIGTERM at any moment from the start.</summary>
    Ok = 0,

    /// <summary>The window could not be opened, or the screenshot it was asked for could not be written.</summary>
    WindowFailed = 1,

    /// <summary>A command line the game does not take: an option, a level, a pointer file, --screenshot without a window or --frames.</summary>
    BadCommandLine = 2,

    /// <summary>The game could not start or stopped on an error: the data folder, broken content, a fatal error in play.</summary>
    GameError = 3,

    /// <summary>A native library the game needs is missing beside the executable (a broken unpack).</summary>
    NativeLibraryMissing = 4,
}
