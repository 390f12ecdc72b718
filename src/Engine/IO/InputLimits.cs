namespace JellyReach.Engine.IO;

/// <summary>
/// How large each kind of file from outside the game may be. Each is far above any real file of its kind (the
/// largest shipped content file is 25 KB, the largest sound 100 KB, a recording a few KB, a save a few KB), and low
/// enough that no file given to the game makes it hold more than a few hundred megabytes. docs/content-format.md
/// lists them for authors.
/// </summary>
public static class InputLimits
{
    /// <summary>A content file (JSON: scenes, templates, configuration, materials).</summary>
    public const long ContentFileBytes = 1L << 20;

    /// <summary>Characters in one string of a content file.</summary>
    public const int ContentStringChars = 10_000;

    /// <summary>Items in one list of a content file.</summary>
    public const int ContentListItems = 10_000;

    /// <summary>Values (objects, lists, strings, numbers...) in one content file.</summary>
    public const int ContentValues = 200_000;

    /// <summary>Nesting of objects and lists in one content file.</summary>
    public const int ContentDepth = 64;

    /// <summary>A mesh file (Wavefront OBJ).</summary>
    public const long MeshFileBytes = 32L << 20;

    /// <summary>A pointer recording (--input).</summary>
    public const long RecordingBytes = 16L << 20;

    /// <summary>A sound file.</summary>
    public const long SoundBytes = 32L << 20;

    /// <summary>The save file (save.db) with its journal files.</summary>
    public const long SaveFileBytes = 64L << 20;

    /// <summary>One value kept in the save (a record such as "PlayerData").</summary>
    public const int SaveRecordBytes = 1 << 20;
}
