using JellyReach.Engine;
using JellyReach.Engine.Content;

namespace VelmoraGames;

/// <summary>Level templates read from the game's content folder ("Levels/Room_01" is content/Levels/Room_01.json).</summary>
public sealed class ContentLevelTemplates : ILevelTemplateSource
{
    private readonly ContentLibrary library;

    public ContentLevelTemplates(ContentLibrary library) => this.library = library;

    public bool Exists(string path) => library.Exists(path);

    /// <inheritdoc/>
    /// <exception cref="ContentException">The file is faulty, or one of the level's objects reports a fault in its settings.</exception>
    public SceneObject? Instantiate(string path, Transform? parent)
    {
        if (!library.TryLoadTemplate(path, out var template))
        {
            return null;
        }

        LevelContentCheck.Check(template.Root, path + ".json");
        return library.Instantiate(template, parent);
    }

    public void ReleaseUnusedAssets() => library.ReleaseUnusedAssets();
}
