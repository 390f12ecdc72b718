namespace JellyReach.Solver;

/// <summary>
/// Tries the solver's output places before a search that may run for hours: a folder that cannot be made or written
/// is reported at once rather than after the search, with nothing to show for it.
/// </summary>
internal static class OutputCheck
{
    /// <summary>Null when a file can be written into <paramref name="folder"/> (made if missing); else why not, naming <paramref name="option"/>.</summary>
    public static string? Problem(string folder, string option)
    {
        var probe = Path.Combine(folder, $".solver-write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                // One byte through to the disk: a full disk takes an empty file but refuses its first byte.
                stream.WriteByte(0);
                stream.Flush(flushToDisk: true);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option}: {folder} cannot be written ({e.Message}); nothing was searched.";
        }
    }

    /// <summary>
    /// Null when <paramref name="file"/> is absent or an earlier report (a JSON list) that new figures can join; else
    /// why not. Found only after the first level's search, it ended the run with a stack trace.
    /// </summary>
    public static string? ReportProblem(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            var text = System.Text.Encoding.UTF8.GetString(JellyReach.Engine.IO.InputFile.ReadAll(file, 16L << 20, "a solver report"));
            return System.Text.Json.Nodes.JsonNode.Parse(text) is System.Text.Json.Nodes.JsonArray
                ? null
                : $"--report: {file} is there and is not a solver report (a JSON list of levels); give another file or remove it.";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            return $"--report: {file} is there and cannot be read as a solver report ({e.Message}); give another file or remove it.";
        }
    }
}
