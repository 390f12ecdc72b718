/*
 * Takes the marked examples out of the content guide, writes them to a temporary folder and puts
 * them through the tools a designer would use. Blocks picks examples by marker name;
 * "level-example" feeds the headless game and the solver's check, and "checked" feeds the schema
 * validation and the loaders. A change to the guide's markers or examples therefore changes what
 * these tests run.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using JellyReach.Engine.Content;
using JellyReach.Game.Tests.Flow;
using JellyReach.Solver;
using VelmoraGames;

namespace JellyReach.Game.Tests.Levels;

/// <summary>
/// docs/content-format.md as a level designer uses it: its first level, read out of the guide, wins with the
/// recording the guide names and not without it; every example marked as checked passes its schema and loads.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed partial class ContentGuideTests : IDisposable
{
    /// <summary>
    /// The guide's examples are JSON with comments, which the default parser options reject.
    /// </summary>
    private static readonly JsonDocumentOptions Jsonc = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("jr-guide-");

    private static string Guide => File.ReadAllText(Path.Combine(ContentSchemaTests.Repository, "docs", "content-format.md"));

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>The fenced block after each marker <c>&lt;!-- NAME: VALUE --&gt;</c> of the guide, with the marker's value.</summary>
    private static List<(string Value, string Json)> Blocks(string name) =>
        Marked().Matches(Guide).Where(m => m.Groups[1].Value == name).Select(m => (m.Groups[2].Value, m.Groups[3].Value)).ToList();

    /// <summary>
    /// The lazy body stops at the first closing fence, and Singleline lets it span lines. The fence
    /// must follow its marker with only white space between, and line ends must be plain \n, or the
    /// block is not found.
    /// </summary>
    [GeneratedRegex(@"<!-- ([a-z-]+): (\S+) -->\s*```jsonc\n(.*?)\n```", RegexOptions.Singleline)]
    private static partial Regex Marked();

    [Fact]
    public async Task TheGuidesFirstLevel_WinsWithItsRecording_AndIsNotWonByWaiting()
    {
        // Assert.Single fails on none or several and returns the one block; its marker value is
        // the recording's path from the repository root.
        var (recording, json) = Assert.Single(Blocks("level-example"));
        var file = Path.Combine(folder.FullName, "FirstRoom.json");
        File.WriteAllText(file, json);
        using (var doc = JsonDocument.Parse(json, Jsonc))
        {
            Assert.Empty(ContentSchemaTests.Validate("level", doc.RootElement));
        }

        var won = await GameProcess.RunHeadlessAsync("--room", file, "--input", Path.Combine(ContentSchemaTests.Repository, recording), "--frames", "600");
        // The same room and the same 600 frames without input, so the recording is the only
        // difference between a win and no outcome.
        var waited = await GameProcess.RunHeadlessAsync("--room", file, "--frames", "600");

        Assert.Matches(@"outcome=win game_time=\d+", won);
        Assert.Contains("outcome=none", waited, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheSolversCheck_GivesItsVerdictOnTheGuidesLevel_AndWritesAWinThatWins()
    {
        var file = Path.Combine(folder.FullName, "FirstRoom.json");
        File.WriteAllText(file, Assert.Single(Blocks("level-example")).Json);
        var broken = Path.Combine(folder.FullName, "Broken.json");
        File.WriteAllText(broken, "{ \"components\": [{ \"type\": \"LevelManager\" }],\n  \"children\": [{ \"template\": \"Prefabs/Frend\" }] }");

        var atStart = Path.Combine(folder.FullName, "AtStart.json");
        // Moves the friend to where the hero touches it at the start. The first group keeps the
        // text before the position, and only the bracketed numbers are replaced.
        File.WriteAllText(atStart, Regex.Replace(File.ReadAllText(file), @"(""Prefabs/Friend"", ""position"": )\[[^\]]*\]", "$1[0, -0.2, 0]"));

        // The 20 random sequences and 5 audit sequences asked for here come back in the expected
        // output below.
        var (exit, output) = await Check(file, "--time-limit", "60", "--random", "20", "--audit", "5", "--workers", "2");
        var (brokenExit, brokenOutput) = await Check(broken);
        // Random play and audit are set to zero because only the verdict on winning matters;
        // --no-write asks for no recording.
        var (_, atStartOutput) = await Check(atStart, "--random", "0", "--audit", "0", "--no-write", "--workers", "2");

        // The output is the failure message, so a wrong exit code shows what the check said.
        Assert.True(exit == 0, output);
        Assert.Matches(@"Loads: +yes", output);
        Assert.Matches(@"Winnable: +yes: \d+ flick\(s\), game time \d+ s", output);
        Assert.Matches(@"Random play: +\d+\.\d % of 20 random flick sequences win", output);
        Assert.Matches(@"Dead ends: +\d+\.\d %: \d+ of the \d+ states reached by 5 random flick sequences", output);
        var recording = Path.Combine(folder.FullName, "FirstRoom.input");
        Assert.Contains("wrote " + recording, output, StringComparison.Ordinal);
        // The recording the solver wrote is played in the game itself, so the win does not rest on
        // the solver's word.
        Assert.Contains("outcome=win", await GameProcess.RunHeadlessAsync("--room", file, "--input", recording, "--frames", "900"), StringComparison.Ordinal);

        Assert.Matches(@"Winnable: +yes: 0 flick\(s\), game time 0 s", atStartOutput);
        Assert.Contains("Won without a flick: the hero touches the friend where it starts", atStartOutput, StringComparison.Ordinal);

        // A level that does not load ends with exit code 2, apart from the 0 of a passed check.
        Assert.Equal(2, brokenExit);
        Assert.Matches(@"Loads: +no", brokenOutput);
        Assert.Contains(broken + " line 2, at children[0].template: no template \"Prefabs/Frend\"", brokenOutput, StringComparison.Ordinal);
    }

    /// <summary>
    /// Appends the content directory to each call, so templates resolve against the content the
    /// tests use.
    /// </summary>
    private static Task<(int Exit, string Output)> Check(params string[] args) =>
        SolverTests.Solve(["check", .. args, "--content", ContentLibrary.DefaultDirectory]);

    [Fact]
    public void EveryCheckedExample_PassesItsSchema_AndLoads()
    {
        var blocks = Blocks("checked");
        // Fixes the number and order of checked examples; without it, a marker lost from the guide
        // would quietly shrink the loop below.
        Assert.Equal(["prefab", "level", "config"], blocks.Select(b => b.Value));
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = ContentLibrary.DefaultDirectory });
        var library = ContentLibrary.Of(host)!;
        foreach (var (kind, json) in blocks)
        {
            using (var doc = JsonDocument.Parse(json, Jsonc))
            {
                // The empty list pattern matches only when validation reports no problems.
                Assert.True(ContentSchemaTests.Validate(kind, doc.RootElement) is [], $"the guide's {kind} example fails its schema");
            }

            var file = Path.Combine(folder.FullName, kind + ".json");
            File.WriteAllText(file, json);
            if (kind == "level")
            {
                // Load returns null on success. A level goes through the room source and a prefab
                // through the template loader, while a config example has its schema check only.
                Assert.Null(new RoomLevelSource(library, file, 31).Load());
            }
            else if (kind == "prefab")
            {
                Assert.Equal("Mine", library.LoadTemplateFile(file).Name);
            }
        }
    }
}
