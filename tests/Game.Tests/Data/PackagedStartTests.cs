/*
 * Runs the built game as a child process and judges it by its exit code, its two output streams
 * and the files it leaves. Plain runs go through GameProcess; a test that changes the environment
 * or starts a damaged copy fills in its own ProcessStartInfo and hands it to ChildProcess. xUnit
 * makes a new instance for each test, so each has its own temporary root, which Dispose deletes
 * with the data folders and copies made under it.
 */
using System.Text.RegularExpressions;

namespace JellyReach.Game.Tests.Data;

/// <summary>
/// The game as a player's download starts it: the version, the log kept from the run before with every line's
/// time, and a broken unpack (no content folder, a native library missing) as one line with its exit code.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class PackagedStartTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("jr-pkg-");

    public void Dispose() => root.Delete(recursive: true);

    [Fact]
    public async Task Version_PrintsTheGamesNameAndVersion_AndExitsZero()
    {
        var run = await GameProcess.RunAsync(["--version"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"^Jelly Reach \d+\.\d+\.\d+\n$", run.Output);
        Assert.Equal("", run.Errors);
    }

    [JellyReach.Tests.LinuxFact]
    public async Task EachLogLine_CarriesItsUtcTime_AndThePreviousRunsLogIsKeptBesideIt()
    {
        var data = root.CreateSubdirectory("data");
        await GameProcess.RunHeadlessAsync(data, "--frames", "5", "--seed", "11");
        // Read before the second run starts, because that start moves this log to jellyreach.log.1
        // and begins a new one under the old name.
        var first = await File.ReadAllLinesAsync(Path.Combine(data.FullName, "jellyreach.log"));
        await GameProcess.RunHeadlessAsync(data, "--frames", "5", "--seed", "22");

        Assert.Equal(first, await File.ReadAllLinesAsync(Path.Combine(data.FullName, "jellyreach.log.1")));
        var lines = await File.ReadAllLinesAsync(Path.Combine(data.FullName, "jellyreach.log"));
        // Assert.All passes on an empty list, so without this check an empty log would count as
        // correctly stamped.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Matches(StampedLine(), l));
        Assert.Matches(@"Z Jelly Reach \d+\.\d+\.\d+, data folder ", lines[0]);
    }

    [JellyReach.Tests.LinuxFact]
    public async Task AHomeThatDoesNotExist_KeepsTheDataInTheTemporaryFolder_AndSaysWhere()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The three variables work together. HOME names a folder that was never created, TMPDIR
        // puts the fallback folder under root, where the test can find it and Dispose removes it,
        // and XDG_DATA_HOME is removed because it could supply a data folder that does not depend
        // on HOME.
        start.Environment["HOME"] = Path.Combine(root.FullName, "gone");
        start.Environment["TMPDIR"] = root.FullName + "/";
        start.Environment.Remove("XDG_DATA_HOME");
        foreach (var a in new[] { Path.Combine(GameProcess.GameFolder, "JellyReach.dll"), "--headless", "--frames", "5" })
        {
            start.ArgumentList.Add(a);
        }

        using var child = Engine.Hosting.ChildProcess.Start(start);
        var output = await child.Process.StandardOutput.ReadToEndAsync();
        var errors = await child.Process.StandardError.ReadToEndAsync();
        await child.Process.WaitForExitAsync();

        Assert.Equal(0, child.Process.ExitCode);
        // Single throws unless exactly one folder matches, so a run that made no fallback folder,
        // or two, fails here.
        var folder = Directory.GetDirectories(root.FullName, "JellyReach-*").Single();
        Assert.Contains($"The home folder {root.FullName}/gone (HOME) does not exist; the game keeps its data in {folder} instead", errors);
        Assert.StartsWith($"Jelly Reach ", output);
        Assert.Contains($", data folder {folder} (not the usual one: the home folder {root.FullName}/gone (HOME) does not exist)", output.Split('\n')[0]);
        Assert.True(File.Exists(Path.Combine(folder, "jellyreach.log")));
    }

    /// <summary>A display that does not answer crashed the window layer (SIGSEGV) before it was tried first.</summary>
    [JellyReach.Tests.LinuxFact]
    public async Task ADisplayThatDoesNotAnswer_IsOneLineAndExitCodeOne_NotACrash()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // No --headless is passed below, so the game really tries to open a window.
        // WAYLAND_DISPLAY is removed so that a Wayland session on the testing machine cannot be
        // used in place of the dead X display.
        start.Environment["DISPLAY"] = ":4321";
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var a in new[] { Path.Combine(GameProcess.GameFolder, "JellyReach.dll"), "--frames", "5", "--data-dir", Path.Combine(root.FullName, "data") })
        {
            start.ArgumentList.Add(a);
        }

        using var child = Engine.Hosting.ChildProcess.Start(start);
        // This read is started but not awaited until the end, so both pipes drain at once. Reading
        // one to its end first could hang: the child blocks when the other pipe is full and never
        // closes the first.
        var errors = child.Process.StandardError.ReadToEndAsync();
        await child.Process.StandardOutput.ReadToEndAsync();
        await child.Process.WaitForExitAsync();

        Assert.Equal(1, child.Process.ExitCode);
        // The whole trimmed text is compared, so any additional line on standard error fails the
        // test too.
        Assert.Equal("The display :4321 (DISPLAY) does not answer, so no window can be opened. Run with --headless to play without a window.", (await errors).Trim());
    }

    /// <summary>
    /// Each row gives the name to delete from the copy, the exit code and the expected text. The
    /// test replaces {dir} with the copy's path, which is known only at run time.
    /// </summary>
    public static TheoryData<string, int, string> BrokenUnpacks => new()
    {
        { "content", 3, "The game's content folder {dir}/content is missing: unpack the download again into an empty folder." },
        { "libe_sqlite3.so", 4, "The game's files are incomplete: the native library 'e_sqlite3' could not be loaded from {dir}/" },
    };

    /// <summary>A copy of the built game with one part left out, started as a player would start it.</summary>
    [JellyReach.Tests.LinuxTheory]
    [MemberData(nameof(BrokenUnpacks))]
    public async Task ABrokenUnpack_IsOneLineNamingWhatIsMissing_WithItsExitCode(string missing, int exitCode, string line)
    {
        var dir = Path.Combine(root.FullName, "game");
        // The damage is done to a copy, since the other tests start the game from GameFolder
        // itself.
        Copy(GameProcess.GameFolder, dir);
        // Searches at every depth, so the name is found wherever the build put it, and handles
        // both a folder and a file. If nothing matched, the loop would do nothing and the intact
        // game would fail the exit code check below.
        foreach (var found in Directory.GetFileSystemEntries(dir, missing, SearchOption.AllDirectories))
        {
            if (Directory.Exists(found))
            {
                Directory.Delete(found, recursive: true);
            }
            else
            {
                File.Delete(found);
            }
        }

        // The working directory is root, which has no content folder directly in it, so a lookup
        // relative to the working directory cannot hide the missing one.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root.FullName };
        foreach (var a in new[] { Path.Combine(dir, "JellyReach.dll"), "--headless", "--frames", "5", "--data-dir", Path.Combine(root.FullName, "data") })
        {
            start.ArgumentList.Add(a);
        }

        using var child = Engine.Hosting.ChildProcess.Start(start);
        var errors = child.Process.StandardError.ReadToEndAsync();
        await child.Process.StandardOutput.ReadToEndAsync();
        await child.Process.WaitForExitAsync();

        Assert.Equal(exitCode, child.Process.ExitCode);
        var text = await errors;
        Assert.Contains(line.Replace("{dir}", dir, StringComparison.Ordinal), text);
        // Together with the check above, this makes the expected text part of the only non-empty
        // line.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Frames of a .NET stack trace begin with this text, so its absence shows that the failure
        // was reported as a message.
        Assert.DoesNotContain("   at ", text);
    }

    /// <summary>
    /// Copies a folder tree by recreating each path relative to its source. Folders come first
    /// because File.Copy does not create parents. It also throws if the target file exists, so the
    /// destination must be new.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        }

        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
    }

    /// <summary>
    /// Accepts "2025-01-02T03:04:05.678Z Jelly", for example. The final \S demands text right after
    /// the single space, so a line with only a time fails, as does an unstamped continuation of a
    /// message.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \S")]
    private static partial Regex StampedLine();
}
