using JellyReach.Engine.Hosting;

namespace JellyReach.Engine.Tests.Hosting;

/// <summary>Where the data folder is on each system, and where it goes when the home folder is missing.</summary>
public sealed class DataPathsTests
{
    private static readonly string Temp = Path.GetTempPath();

    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // os, environment (NAME=value;...), the data folder, the reason it is not the usual one
        { "linux", "HOME=/home/ada", "/home/ada/.local/share/JellyReach", null },
        { "linux", "HOME=/home/ada;XDG_DATA_HOME=/data/xdg", "/data/xdg/JellyReach", null },
        // A relative XDG_DATA_HOME is ignored, as the base directory rules say.
        { "linux", "HOME=/home/ada;XDG_DATA_HOME=rel", "/home/ada/.local/share/JellyReach", null },
        { "macos", "HOME=/Users/ada", "/Users/ada/Library/Application Support/JellyReach", null },
        { "windows", @"APPDATA=C:\Users\ada\AppData\Roaming", Path.Combine(@"C:\Users\ada\AppData\Roaming", "JellyReach"), null },
        { "linux", "HOME=/nonexistent;USER=ada", Path.Combine(Temp, "JellyReach-ada"), "the home folder /nonexistent (HOME) does not exist" },
        { "linux", "USER=ada", Path.Combine(Temp, "JellyReach-ada"), "HOME is not set" },
        { "macos", "HOME=;USER=../..", Path.Combine(Temp, "JellyReach-user"), "HOME is not set" },
        { "windows", "USERNAME=ada", Path.Combine(Temp, "JellyReach-ada"), "APPDATA is not set" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDataFolder_IsTheSystemsOwn_AndWithoutAHomeItIsInTheTemporaryFolder_SayingWhy(string os, string environment, string expected, string? fallback)
    {
        var env = environment.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var existing = new[] { "/home/ada", "/Users/ada", @"C:\Users\ada\AppData\Roaming" };

        var (path, why) = DataPaths.Choose(name => env.GetValueOrDefault(name), os, existing.Contains);

        Assert.Equal(expected, path);
        Assert.Equal(fallback, why);
        Assert.NotEqual(Path.GetFullPath("JellyReach"), Path.GetFullPath(path));
    }
}
