namespace JellyReach.Engine.Content;

/// <summary>
/// The content library of an engine host, for game code:
/// <c>Resources.Of(Host).Instantiate(Resources.Of(Host).LoadTemplate("Levels/Room_03"))</c>. See <see cref="ContentLibrary"/>.
/// </summary>
public static class Resources
{
    /// <summary>The library installed on <paramref name="host"/>; throws when the host has none.</summary>
    public static ContentLibrary Of(EngineHost host) =>
        ContentLibrary.Of(host) ?? throw new InvalidOperationException("No content library is installed on this engine host.");
}
