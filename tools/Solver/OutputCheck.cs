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
}
