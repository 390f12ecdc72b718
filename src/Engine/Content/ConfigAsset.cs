namespace JellyReach.Engine.Content;

/// <summary>
/// Base of read-only configuration data stored under <c>content/</c>, such as the game's root configuration with
/// its sub-assets. A file is loaded once per path and the one instance is shared by every object and asset that
/// references it, so nothing may write to it at run time: give subclasses fields and read-only getters only.
/// </summary>
/// <remarks>
/// File form: <c>{ "type": "GameConfig", "maxLevels": 20, "gamePlayConfig": { "asset": "Configs/GamePlayConfig" } }</c>.
/// Fields are set by name, as on components; a subclass needs a parameterless constructor (its field initialisers
/// are the defaults a file does not mention).
/// </remarks>
public abstract class ConfigAsset
{
    /// <summary>The resource path it was loaded from ("Configs/GameConfig"), or null for one written inline.</summary>
    public string? AssetPath { get; internal set; }

    public override string ToString() => AssetPath is null ? GetType().Name : $"{GetType().Name} '{AssetPath}'";
}
