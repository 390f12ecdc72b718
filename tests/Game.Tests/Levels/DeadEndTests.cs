using System.Text.Json.Nodes;
using JellyReach.Engine.Content;
using JellyReach.Game.Tests.Flow;
using JellyReach.Solver;
using VelmoraGames.Rooms;

namespace JellyReach.Game.Tests.Levels;

/// <summary>
/// Dead ends found in play and fixed, each kept as the flicks that led into it: from the state they leave, the solver
/// must now find a win.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class DeadEndTests
{
    public static TheoryData<int, string, string> FixedDeadEnds => new()
    {
        // The hero slipped from the pit under the start floor, which was a mere slab, and fell out of the room.
        { 22, "19:106,48:347,113:219,201:215,290:202,340:143,392:336,443:308,526:27,563:179,598:212,665:185", "the hole under the start floor" },
        // Pushed along the line of sight by the bricks lying askew after the blast, the hero drifted off the floor.
        { 24, "19:18,107:204,166:63,215:17,290:341,351:8,428:327,500:163,561:334,608:306,698:201,784:180", "the hero pushed out of the plane" },
        // The blown bricks piled up in the corner where the bottom corridor turns up, and shut the spiral.
        { 25, "19:36,48:230,70:117,129:71,209:139,282:347,369:324,420:120,496:324,530:57,552:88,639:206", "the bricks piled in the corner" },
    };

    [Theory]
    [MemberData(nameof(FixedDeadEnds))]
    public async Task FromAFixedDeadEnd_TheSolverFindsAWin(int level, string flicks, string what)
    {
        var start = Recording.Decode(flicks);
        await using var workers = new WorkerPool(Math.Max(2, Environment.ProcessorCount / 2), ContentLibrary.DefaultDirectory);
        var search = new LevelSearch(workers, level, new SearchSettings
        {
            Start = start,
            RandomRuns = 0,
            TimeLimit = TimeSpan.FromMinutes(10),
            FrameLimit = 20_000_000,
        });

        var win = await search.FindWinAsync();

        Assert.True(win is not null, $"level {level}, {what}: no win found from the state {flicks} leaves");
        Assert.Equal(start, win.Take(start.Count));
        var played = new LevelRunner(ContentLibrary.DefaultDirectory).Play(level, win, 3600, Array.Empty<int>());
        Assert.True(played.Won, $"level {level}: the win found from the dead end ends {played.Outcome} when played again");
    }

    [Fact]
    public void EveryLevelsAuditedDeadEndShare_IsWithinTheFairPlayLimit_ThatGeneratedRoomsAreHeldTo()
    {
        var figures = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentSchemaTests.Repository, "docs", "levels.json")))!.AsArray();

        Assert.Equal(Enumerable.Range(1, 30), figures.Select(f => f!["level"]!.GetValue<int>()));
        foreach (var f in figures)
        {
            var level = f!["level"]!.GetValue<int>();
            var open = f["auditOpen"]!.GetValue<int>();
            var share = open == 0 ? 0 : f["deadEnds"]!.GetValue<int>() / (double)open;
            Assert.True(FairPlay.WithinLimit(level, share), $"level {level}: {share:P1} dead ends, over its limit of {FairPlay.DeadEndLimit(level):P0}");
        }

        // The first chapter may have none; a generated room, played past the campaign, at most what a later level may.
        Assert.Equal(0, FairPlay.DeadEndLimit(1));
        Assert.False(FairPlay.WithinLimit(6, 1 / 50.0));
        Assert.True(FairPlay.WithinLimit(RoomGeneration.PlayedAs, 1 / 50.0));
        Assert.False(FairPlay.WithinLimit(RoomGeneration.PlayedAs, 1 / 49.0));
    }
}
