using JellyReach.Engine;

namespace JellyReach;

/// <summary>The game's name and version as a player sees them (<c>--version</c>, the log's first line).</summary>
internal static class VersionInfo
{
    /// <summary>"Jelly Reach" and the version set in the build (for example "Jelly Reach 1.0.0").</summary>
    public static string Line => "Jelly Reach " + AppInfo.Version;
}
