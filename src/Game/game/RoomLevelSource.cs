using System.Globalization;
using System.Text.RegularExpressions;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using VelmoraGames.GamePlay;

namespace VelmoraGames;

/// <summary>
/// Plays one level file from anywhere on disk (a level being written, outside <c>content/Levels</c> and of any
/// name) in place of the campaign's level of <see cref="Number"/>; the scene, the prefabs and the configuration
/// come from the game's content folder. It keeps the last version of the file that loaded, so a save that does
/// not load leaves that one playing.
/// </summary>
public sealed partial class RoomLevelSource : ILevelTemplateSource
{
    private readonly ContentLibrary library;
    private readonly HashSet<string> filesUsed = new(StringComparer.Ordinal);

    /// <param name="library">The game's content library (prefabs and configuration).</param>
    /// <param name="file">The level file, as the player wrote it; messages name it so.</param>
    /// <param name="number">The level number it is played as (the start screen, the tutorial and the next level follow it).</param>
    public RoomLevelSource(ContentLibrary library, string file, int number)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentException.ThrowIfNullOrWhiteSpace(file);
        this.library = library;
        File = file;
        FullPath = Path.GetFullPath(file);
        Number = number;
    }

    /// <summary>The level file as given.</summary>
    public string File { get; }

    /// <summary>The level file's absolute path.</summary>
    public string FullPath { get; }

    /// <summary>The level number the file is played as.</summary>
    public int Number { get; }

    /// <summary>The resource path the game flow asks for: that of level <see cref="Number"/>.</summary>
    public string LevelPath => LevelTemplates.PathFor(Number);

    /// <summary>The last version of the file that loaded, or null before one did.</summary>
    public Template? Template { get; private set; }

    /// <summary>Absolute paths of the files the last load read: the level file, the prefabs and the configuration files it uses.</summary>
    public IReadOnlyCollection<string> FilesUsed => filesUsed;

    /// <summary>
    /// The number a level file is played as when none is asked for: NN for a file named Room_NN (so a copy of a
    /// campaign level plays as that level), else 1.
    /// </summary>
    public static int NumberFor(string file)
    {
        var match = RoomName().Match(Path.GetFileNameWithoutExtension(file));
        return match.Success && int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1;
    }

    /// <summary>
    /// Reads the level file afresh (with the prefabs and configuration the library has not cached) and checks that
    /// it can be played: it loads without content errors, has a <see cref="LevelManager"/> at its root and a friend
    /// to reach, and none of its pieces reports a fault. On success it becomes <see cref="Template"/> and null is
    /// returned; otherwise the last good version stays and the answer names the file and what is wrong.
    /// </summary>
    public string? Load()
    {
        filesUsed.Clear();
        try
        {
            var template = library.NoteFilesRead(filesUsed, () => library.LoadTemplateFile(File));
            if (Problem(template) is { } problem)
            {
                return problem;
            }

            Template = template;
            return null;
        }
        catch (ContentException e)
        {
            return e.Message;
        }
    }

    private string? Problem(Template template)
    {
        var root = template.Root;
        if (root.GetComponent<LevelManager>() is null)
        {
            return $"{File}: the level has no LevelManager at its root: give the top object {{ \"type\": \"LevelManager\" }} among its components.";
        }

        if (!HasActiveFriend(root))
        {
            return $"{File}: the level has no friend to reach, so it cannot be won: add an active Prefabs/Friend.";
        }

        try
        {
            LevelContentCheck.Check(root, File);
        }
        catch (ContentException e)
        {
            return e.Message;
        }

        // The template stands where its instance will: its patrol points are where they will be walked.
        return LevelContentCheck.FindUnplayableEnemy(root, File);
    }

    /// <summary>
    /// Loads the saved file again as the game's content would be loaded for a fresh scene: every cached prefab and
    /// configuration is read again, the level file is checked (<see cref="Load"/>) and so is the scene of
    /// <paramref name="host"/> with build index 0. Null when all of it loads (the cache then holds the new
    /// versions; reload the scene to play them); otherwise the content error, and the cache is put back as it was,
    /// so the level being played and any scene reload go on with the last good files.
    /// </summary>
    public string? Reload(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var before = library.ForgetCachedFiles();
        var previous = Template;
        var problem = Load();
        if (problem is null)
        {
            try
            {
                library.CheckScene(host, 0);
            }
            catch (ContentException e)
            {
                problem = e.Message;
            }
        }

        if (problem is not null)
        {
            Template = previous;
            library.RestoreCache(before);
        }

        return problem;
    }

    // The template is never in the scene, so "active" is the objects' own flags down from the top.
    private static bool HasActiveFriend(SceneObject o)
    {
        if (!o.ActiveSelf)
        {
            return false;
        }

        if (o.GetComponent<FriendManager>() is not null)
        {
            return true;
        }

        foreach (var child in o.Transform.Children)
        {
            if (HasActiveFriend(child.SceneObject))
            {
                return true;
            }
        }

        return false;
    }

    public bool Exists(string path) => Template is not null && path == LevelPath;

    /// <inheritdoc/>
    public SceneObject? Instantiate(string path, Transform? parent) =>
        Template is { } template && path == LevelPath ? library.Instantiate(template, parent) : null;

    public void ReleaseUnusedAssets() => library.ReleaseUnusedAssets();

    [GeneratedRegex(@"^Room_(\d+)$")]
    private static partial Regex RoomName();
}
