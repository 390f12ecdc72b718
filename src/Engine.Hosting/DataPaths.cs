namespace JellyReach.Engine.Hosting;

/// <summary>Where the game keeps its store, logs and screenshots.</summary>
public static class DataPaths
{
    public const string AppFolderName = "JellyReach";

    /// <summary>
    /// The user's data folder for the game: <c>$XDG_DATA_HOME/JellyReach</c> (or <c>~/.local/share/JellyReach</c>) on
    /// Linux, the platform's application-data folder elsewhere, and <c>./JellyReachData</c> when the platform answers empty.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        string? baseDir = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            {
                baseDir = xdg;
            }
            else
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (!string.IsNullOrWhiteSpace(home))
                {
                    baseDir = Path.Combine(home, ".local", "share");
                }
            }
        }
        else
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (!string.IsNullOrWhiteSpace(appData))
            {
                baseDir = appData;
            }
        }

        return baseDir is null ? Path.GetFullPath("JellyReachData") : Path.Combine(baseDir, AppFolderName);
    }
}
