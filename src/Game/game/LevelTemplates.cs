using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>Where level templates come from: the content library in the game, a code-built level in tests.</summary>
public interface ILevelTemplateSource
{
    /// <summary>True when a template is stored under <paramref name="path"/> (for example "Levels/Room_01").</summary>
    bool Exists(string path);

    /// <summary>
    /// A fresh instance of the template at <paramref name="path"/>, at the template's own pose, under
    /// <paramref name="parent"/> (the scene root when null), with its components created before this returns;
    /// null when there is no such template.
    /// </summary>
    SceneObject? Instantiate(string path, Transform? parent);

    /// <summary>Lets go of loaded assets that nothing references any more.</summary>
    void ReleaseUnusedAssets();
}

/// <summary>The level template source the game flow loads levels from. Set once at start-up.</summary>
public static class LevelTemplates
{
    /// <summary>The level source of <paramref name="host"/>, or null when none was set.</summary>
    public static ILevelTemplateSource? Of(EngineHost host) => host.Services.Find<ILevelTemplateSource>();

    /// <summary>Gives <paramref name="host"/> its level source, replacing the one it had.</summary>
    public static void Set(EngineHost host, ILevelTemplateSource? source) => host.Services.Set(source);

    /// <summary>The resource path of a level: "Levels/Room_" and the number with at least two digits (1 → 01, 105 → 105).</summary>
    public static string PathFor(int number) => "Levels/Room_" + FormatNumber(number);

    /// <summary>The level number as the flow writes it in paths and analytics: at least two digits, zero-padded.</summary>
    public static string FormatNumber(int number) => number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
