namespace JellyReach.Engine.Content;

/// <summary>
/// A content file could not be used. The message names the file (relative to the content folder), the line, the
/// place in the file as a JSON path (<c>children[2].components[0].speed</c>) and what is wrong, so a level designer
/// can go straight to the spot.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int? line, string? place, string problem, Exception? inner = null)
        : base(Compose(file, line, place, problem), inner)
    {
        File = file;
        Line = line;
        Place = string.IsNullOrEmpty(place) ? null : place;
        Problem = problem;
    }

    private ContentException(ContentException origin, string usedBy)
        : base(origin.Message + Environment.NewLine + "  " + usedBy, origin.InnerException)
    {
        File = origin.File;
        Line = origin.Line;
        Place = origin.Place;
        Problem = origin.Problem;
    }

    /// <summary>The file at fault, relative to the content folder, with forward slashes ("Levels/Room_01.json").</summary>
    public string File { get; }

    /// <summary>1-based line in <see cref="File"/>, when known.</summary>
    public int? Line { get; }

    /// <summary>JSON path of the value at fault (null for the file as a whole).</summary>
    public string? Place { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    internal static ContentException At(ContentNode node, string problem, Exception? inner = null) =>
        new(node.File.RelativePath, node.Line, node.Path, problem, inner);

    /// <summary>The same fault, with a note of the file and place that pulled the faulty file in.</summary>
    internal ContentException UsedBy(ContentNode site) =>
        new(this, $"(used by {Compose(site.File.RelativePath, site.Line, site.Path, null)})");

    private static string Compose(string file, int? line, string? place, string? problem)
    {
        var s = file;
        if (line is int l)
        {
            s += $" line {l}";
        }

        if (!string.IsNullOrEmpty(place))
        {
            s += $", at {place}";
        }

        return problem is null ? s : $"{s}: {problem}";
    }
}
