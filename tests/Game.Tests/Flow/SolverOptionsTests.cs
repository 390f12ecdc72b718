/*
 * Tests what the solver refuses before it searches. Parsing is covered by a table of bad command
 * lines with their messages, and by random argument arrays that must give either options within
 * their limits or a FormatException with text. The output checks run against a temporary folder,
 * where they must accept usable paths and describe the unusable ones.
 */
using CsCheck;
using JellyReach.Solver;

namespace JellyReach.Game.Tests.Flow;

/// <summary>The solver's command line is checked whole before a search that can run for hours starts.</summary>
public sealed class SolverOptionsTests
{
    /// <summary>
    /// Each row pairs arguments with a fragment of the expected message. The numbers sit past
    /// different edges: 1e308 is a finite double far above the 604800 second cap, 1e309 overflows
    /// to infinity, and frame 99999999999 does not fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "--time-limit", "1e308" }, "--time-limit 1e308 is more than the 604800 seconds (a week)")]
    [InlineData(new[] { "1", "--time-limit", "0" }, "--time-limit needs a number of seconds above 0")]
    [InlineData(new[] { "1", "--workers", "100000" }, "Option '--workers' takes at most 256 worker processes")]
    [InlineData(new[] { "1-2000000000" }, "'1-2000000000' names levels past 9999")]
    [InlineData(new[] { "1", "--content", "" }, "Option '--content' needs a folder, not an empty path.")]
    [InlineData(new[] { "1", "--out", "" }, "Option '--out' needs a folder, not an empty path.")]
    [InlineData(new[] { "1", "--out", "/dev/full" }, "Option '--out' needs a folder, but /dev/full is a device.")]
    [InlineData(new[] { "1", "--report", "/dev/full" }, "Option '--report' needs a file, but /dev/full is a device.")]
    [InlineData(new[] { "1", "--report", "" }, "Option '--report' needs a file, not an empty path.")]
    [InlineData(new[] { "" }, "'' is not a level")] // found by the fuzz below: it crashed the parser
    [InlineData(new[] { "1", "--from", "99999999999:1" }, "--from needs flicks as frame:angle pairs")] // found by the fuzz below as well
    [InlineData(new[] { "1", "--from", "19:1e309" }, "every angle must be a finite number of degrees")]
    public void ABadSolverCommandLine_IsRefused_BeforeAnySearch(string[] args, string message)
    {
        // Assert.Throws wants exactly FormatException, so another exception type, even a derived
        // one, fails the row.
        var e = Assert.Throws<FormatException>(() => SolverOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AnySolverCommandLine_IsTakenOrRefusedWithAMessage()
    {
        // Valid values, option names and malformed pieces are mixed so that random order also
        // yields options with a missing or wrong value, such as --workers followed by NaN.
        string[] tokens = ["1", "3-8", "8-3", "all", "0", "-1", "1-2000000000", "--time-limit", "1e308", "NaN", "-0", "--random", "--workers", "--seed",
            "--content", "--out", "--report", "--no-write", "--help", "", " ", "/dev/full", "/tmp", "a\0b", "99999999999", "--nope",
            "--frame-limit", "--audit", "--state-time", "--recheck", "--recheck-time", "--from", "--no-search",
            "19:90,60:180", "x:y", "99999999999:1", "1:1e309", ":", ",", "19:90,,60:180", "-5:10", "19:-1e40"];
        // Each sample holds zero to six arguments, each drawn from the list or from arbitrary
        // strings. Just FormatException is caught, so any other exception escapes and fails the
        // test.
        Gen.OneOf(Gen.OneOf(tokens), Gen.String).Array[0, 6].Sample(args =>
        {
            try
            {
                var o = SolverOptions.Parse(args);
                // The range pattern also rules out NaN, because every comparison with NaN is
                // false.
                Assert.True(o.TimeLimitSeconds is > 0 and <= SolverOptions.MaxTimeLimitSeconds && o.Workers is >= 1 and <= SolverOptions.MaxWorkers);
                Assert.All(o.Levels, l => Assert.InRange(l, 1, SolverOptions.MaxLevel));
            }
            catch (FormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
        }, iter: 5_000, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void AnOutputFolderThatCannotBeWritten_IsReportedBeforeTheSearch()
    {
        var dir = Directory.CreateTempSubdirectory("jr-solver-out-");
        try
        {
            // A regular file used as a parent folder makes the path below it impossible to create,
            // whatever the user's permissions.
            var file = Path.Combine(dir.FullName, "a file");
            File.WriteAllText(file, "in the way");

            Assert.Null(OutputCheck.Problem(Path.Combine(dir.FullName, "new", "replays"), "--out"));
            Assert.Contains("--out: " + Path.Combine(file, "replays") + " cannot be written", OutputCheck.Problem(Path.Combine(file, "replays"), "--out"));
            // The folder "new" exists because the check on new/replays created it; the exact list
            // also shows that no probe file was left beside it. Sorting is needed since directory
            // listing order is not guaranteed.
            Assert.Equal(["a file", "new"], Directory.GetFileSystemEntries(dir.FullName).Select(Path.GetFileName).Order());

            // An earlier report is joined; anything else in its place is refused before the search, not after it.
            Assert.Null(OutputCheck.ReportProblem(Path.Combine(dir.FullName, "none.json")));
            File.WriteAllText(Path.Combine(dir.FullName, "old.json"), "[{\"level\": 1}]");
            Assert.Null(OutputCheck.ReportProblem(Path.Combine(dir.FullName, "old.json")));
            Assert.Contains("is there and cannot be read as a solver report", OutputCheck.ReportProblem(file));
            // An empty object is valid JSON but not the array a report is, so it gets a different
            // message from the plain text in "a file", which cannot be parsed.
            File.WriteAllText(Path.Combine(dir.FullName, "object.json"), "{}");
            Assert.Contains("is not a solver report", OutputCheck.ReportProblem(Path.Combine(dir.FullName, "object.json")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
