using JellyReach.Engine;
using JellyReach.Engine.Content;

namespace VelmoraGames;

/// <summary>Level templates read from the game's content folder ("Levels/Room_01" is content/Levels/Room_01.json).</summary>
public sealed class ContentLevelTemplates : ILevelTemplateSource
{
    private readonly ContentLibrary library;

    public ContentLevelTemplates(ContentLibrary library) => this.library = library;

    public bool Exists(string path) => library.Exists(path);

    public SceneObject? Instantiate(string path, Transform? parent) =>
        library.TryLoadTemplate(path, out var template) ? library.Instantiate(template, parent) : null;

    public void ReleaseUnusedAssets() => library.ReleaseUnusedAssets();
}
