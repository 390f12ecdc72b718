using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace JellyReach.Engine.Content;

/// <summary>
/// The content library of the engine host running on this thread, for game code:
/// <c>Resources.Instantiate(Resources.LoadTemplate("Levels/Room_03"))</c>. See <see cref="ContentLibrary"/>.
/// </summary>
public static class Resources
{
    /// <summary>The library installed on <see cref="EngineHost.Current"/>.</summary>
    public static ContentLibrary Library =>
        ContentLibrary.Of(EngineHost.Current) ?? throw new InvalidOperationException("No content library is installed on this thread's engine host.");

    /// <inheritdoc cref="ContentLibrary.LoadTemplate"/>
    public static Template LoadTemplate(string path) => Library.LoadTemplate(path);

    /// <inheritdoc cref="ContentLibrary.TryLoadTemplate"/>
    public static bool TryLoadTemplate(string path, [NotNullWhen(true)] out Template? template) => Library.TryLoadTemplate(path, out template);

    /// <inheritdoc cref="ContentLibrary.Exists"/>
    public static bool Exists(string path) => Library.Exists(path);

    /// <inheritdoc cref="ContentLibrary.Load{T}"/>
    public static T Load<T>(string path) where T : class => Library.Load<T>(path);

    /// <inheritdoc cref="ContentLibrary.Instantiate(Template, Transform?)"/>
    public static SceneObject Instantiate(Template template, Transform? parent = null) => Library.Instantiate(template, parent);

    /// <inheritdoc cref="ContentLibrary.Instantiate(Template, Vector3, Quaternion, Transform?)"/>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Library.Instantiate(template, position, rotation, parent);

    /// <inheritdoc cref="ContentLibrary.Instantiate(SceneObject, Transform?)"/>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => Library.Instantiate(original, parent);

    /// <inheritdoc cref="ContentLibrary.Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Library.Instantiate(original, position, rotation, parent);

    /// <inheritdoc cref="ContentLibrary.Instantiate{T}(T, Transform?)"/>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component => Library.Instantiate(original, parent);

    /// <inheritdoc cref="ContentLibrary.ReleaseUnusedAssets"/>
    public static int ReleaseUnusedAssets() => Library.ReleaseUnusedAssets();
}
