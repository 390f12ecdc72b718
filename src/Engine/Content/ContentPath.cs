namespace JellyReach.Engine.Content;

/// <summary>Resource paths ("Levels/Room_01") and the files they name inside the content folder.</summary>
internal static class ContentPath
{
    /// <summary>
    /// Forward slashes, no leading or trailing slash. A path that is absolute or climbs out with ".." is refused:
    /// content files name other content files, and none of them may reach outside the content folder.
    /// </summary>
    public static bool TryNormalize(string? path, out string normalized, out string problem)
    {
        normalized = "";
        problem = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "the resource path is empty";
            return false;
        }

        var p = path.Trim().Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || Path.IsPathRooted(p))
        {
            problem = $"the resource path \"{path}\" must be relative to the content folder";
            return false;
        }

        p = p.TrimEnd('/');
        foreach (var segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                problem = $"the resource path \"{path}\" may not contain empty, \".\" or \"..\" parts";
                return false;
            }
        }

        normalized = p;
        return true;
    }

    public static bool HasExtension(string normalized)
    {
        var last = normalized[(normalized.LastIndexOf('/') + 1)..];
        return last.Contains('.');
    }

    /// <summary>The JSON file of a template, scene or configuration asset: the path plus ".json" unless it has it.</summary>
    public static string JsonFile(string normalized) =>
        normalized.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? normalized : normalized + ".json";

    /// <summary>The absolute file for a relative one, checked to stay inside <paramref name="root"/>.</summary>
    public static string Full(string root, string relativeFile)
    {
        var full = Path.GetFullPath(Path.Combine(root, relativeFile));
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar))
        {
            rootFull += Path.DirectorySeparatorChar;
        }

        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{relativeFile}\" is outside the content folder.");
        }

        return full;
    }
}
