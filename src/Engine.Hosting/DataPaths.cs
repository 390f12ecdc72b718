namespace JellyReach.Engine.Hosting;

/// <summary>Where the game keeps its store, logs and screenshots.</summary>
public static class DataPaths
{
    public const string AppFolderName = "JellyReach";

    /// <summary>
    /// The user's data folder for the game: <c>$XDG_DATA_HOME/JellyReach</c> (or <c>~/.local/share/JellyReach</c>) on
    /// Linux, <c>~/Library/Application Support/JellyReach</c> on macOS, <c>%APPDATA%\JellyReach</c> on Windows.
    /// </summary>
    public static string DefaultDataDirectory() => Choose().Path;

    /// <summary>
    /// The user's data folder (see <see cref="DefaultDataDirectory"/>) and, when the usual place cannot be used
    /// because the home folder is missing, why (for example "the home folder /x (HOME) does not exist"): the game then keeps its data in
    /// <c>JellyReach-&lt;user&gt;</c> in the system's temporary folder, never in the working folder.
    /// </summary>
    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    /// <param name="os">"linux", "macos" or "windows"; null: this machine's.</param>
    /// <param name="folderExists">Whether a folder exists (tests pass their own).</param>
    public static (string Path, string? Fallback) Choose(Func<string, string?>? environment = null, string? os = null, Func<string, bool>? folderExists = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        folderExists ??= Directory.Exists;
        os ??= OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux";

        string? baseDir = null;
        string? missing = null;
        if (os == "windows")
        {
            baseDir = Usable(environment("APPDATA"), folderExists, ref missing, "APPDATA", rooted: false);
        }
        else
        {
            if (os == "linux" && environment("XDG_DATA_HOME") is { } xdg && Path.IsPathRooted(xdg))
            {
                // XDG_DATA_HOME need not exist yet: the folder is made below it.
                baseDir = xdg;
            }
            else if (Usable(environment("HOME"), folderExists, ref missing, "HOME", rooted: true) is { } home)
            {
                baseDir = os == "macos" ? Path.Combine(home, "Library", "Application Support") : Path.Combine(home, ".local", "share");
            }
        }

        if (baseDir is not null)
        {
            return (Path.Combine(baseDir, AppFolderName), null);
        }

        var user = environment("USER") ?? environment("USERNAME") ?? Environment.UserName;
        var fallback = Path.Combine(Path.GetTempPath(), $"{AppFolderName}-{Safe(user)}");
        return (fallback, missing);
    }

    // The home folder must be an absolute path (a relative one would mean the working folder); APPDATA is the
    // system's own, and a Windows path is not rooted by this machine's rules when the tests run elsewhere.
    private static string? Usable(string? folder, Func<string, bool> folderExists, ref string? missing, string name, bool rooted)
    {
        if (string.IsNullOrWhiteSpace(folder) || (rooted && !Path.IsPathRooted(folder)))
        {
            missing = $"{name} is not set";
            return null;
        }

        if (!folderExists(folder))
        {
            missing = $"the home folder {folder} ({name}) does not exist";
            return null;
        }

        return folder;
    }

    // A user name as one safe path segment.
    private static string Safe(string user)
    {
        var chars = user.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').ToArray();
        return chars.Length == 0 || chars.All(c => c == '.') ? "user" : new string(chars);
    }
}
