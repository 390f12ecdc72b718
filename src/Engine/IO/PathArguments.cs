namespace JellyReach.Engine.IO;

/// <summary>What a path given on a command line is for.</summary>
public enum PathUse
{
    /// <summary>A file to read: must be a regular file where it exists.</summary>
    ReadFile,

    /// <summary>A file to write (or replace): where something is there already, it must be a regular file.</summary>
    WriteFile,

    /// <summary>A folder: where something is there already, it must be a folder.</summary>
    Folder,
}

/// <summary>
/// Checks a path given on a command line before anything opens it, so that each fault is one line naming the option:
/// an empty path (which would quietly mean the working folder), a path with a NUL character, and a path that names a
/// pipe, a device, a socket or a folder where a file is wanted (writing a screenshot "to" /dev/full would report
/// success; reading a recording from /dev/zero would never end).
/// </summary>
public static class PathArguments
{
    /// <summary>Null when <paramref name="value"/> may be used for <paramref name="use"/>; else the message for the player.</summary>
    public static string? Problem(string option, string value, PathUse use)
    {
        ArgumentNullException.ThrowIfNull(value);
        var wanted = use == PathUse.Folder ? "a folder" : "a file";
        if (value.Trim().Length == 0)
        {
            return $"Option '{option}' needs {wanted}, not an empty path.";
        }

        if (value.Contains('\0'))
        {
            return $"Option '{option}' needs {wanted}; the path given has a NUL character in it.";
        }

        string full;
        try
        {
            full = Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"Option '{option}' needs {wanted}; \"{value}\" is not a usable path: {e.Message}";
        }

        var kind = InputFile.KindOf(full);
        var fits = kind == FileKind.Missing || (use == PathUse.Folder ? kind == FileKind.Folder : kind == FileKind.Regular);
        if (!fits)
        {
            return $"Option '{option}' needs {wanted}, but {value} is {InputFile.Describe(kind)}.";
        }

        if (use == PathUse.WriteFile && (value.EndsWith('/') || value.EndsWith(Path.DirectorySeparatorChar)))
        {
            return $"Option '{option}' needs a file, but {value} ends with a '/' as a folder does.";
        }

        return null;
    }
}
