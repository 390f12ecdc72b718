/*
 * Plays a level file by two routes. GameProcess starts the game as a process of its own, where
 * only output, exit code and files can be checked; the last test hosts the game in this process
 * and reads RoomLevelSource and LevelWatch directly. Faulty and moved versions come from replacing
 * text in level 2's file, so the search strings must match that file to the letter. Saves are
 * noticed with a delay, so each step waits for its effect, through Seen or RunUntil, before the
 * next save is made.
 */
using System.Diagnostics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Storage;
using JellyReach.Engine.UI;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;

namespace JellyReach.Game.Tests.Levels;

/// <summary>
/// A level file played from outside the content folder (--room), and reloaded on save (--watch): the designer's
/// loop. The file here is a copy of level 2 in a folder of its own, under a name the campaign does not use.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class RoomFileTests : IDisposable
{
    /// <summary>
    /// Must stand in level 2's file exactly like this; otherwise Replace changes nothing and the
    /// friend stays put. Replacing "-4," by "-3," moves the friend to x = -3 and leaves the height
    /// alone.
    /// </summary>
    private const string Friend = "\"template\": \"Prefabs/Friend\", \"position\": [-4, 33.33, 0]";
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("jr-room-");

    /// <summary>
    /// Read anew at each use; the tests write only to their copy.
    /// </summary>
    private static string Level2 => File.ReadAllText(Path.Combine(ContentLibrary.DefaultDirectory, "Levels", "Room_02.json"));

    /// <summary>
    /// The space in the name also takes the path through the command line and the messages with a
    /// blank in it.
    /// </summary>
    private string Room => Path.Combine(folder.FullName, "Shaft draft.json");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// The copy has level 2's layout and runs under its number, so level 2's recording must win it.
    /// The data folder is new, so a save file found there afterwards can only come from this run.
    /// </summary>
    [Fact]
    public async Task ALevelFileOutsideTheContent_WinsWithItsLevelsRecording_AndLeavesTheSaveUntouched()
    {
        File.WriteAllText(Room, Level2);
        var data = folder.CreateSubdirectory("data");

        var output = await GameProcess.RunHeadlessAsync(data, "--room", Room, "--level", "2",
            "--input", GameProcess.ContentFile("Replays", "Room_02.input"), "--frames", "900");

        Assert.Contains("level=2 outcome=win", output, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(data.FullName, PersistentStore.DefaultFileName)), "a room run wrote the save");
    }

    /// <summary>
    /// Each row is valid up to the one fault it shows: the slow guard's room has a manager and a
    /// friend, so that the check of moveSpeed is what stops it.
    /// </summary>
    public static TheoryData<string, string?, string> BadRooms => new()
    {
        // file name, its text (null: none), what the one line must say
        { "gone.json", null, "there is no such file" },
        { "folder", "", "is a folder" },
        { "notjson.json", "level: 1", "malformed JSON" },
        { "nomanager.json", "{ \"children\": [{ \"template\": \"Prefabs/Friend\" }] }", "no LevelManager at its root" },
        { "nofriend.json", "{ \"components\": [{ \"type\": \"LevelManager\" }] }", "no friend to reach" },
        { "slowguard.json", "{ \"components\": [{ \"type\": \"LevelManager\" }], \"children\": [{ \"template\": \"Prefabs/Friend\", \"position\": [-9, 0, 0] }, { \"template\": \"Prefabs/Enemy\", \"overrides\": { \"Enemy\": { \"EnemyManager\": { \"moveSpeed\": 0 } } } }] }", "its moveSpeed is 0" },
        { "typo.json", "{ \"components\": [{ \"type\": \"LevelManagr\" }] }", "line 1, at components[0].type: unknown component type \"LevelManagr\"" },
    };

    [Theory]
    [MemberData(nameof(BadRooms))]
    public async Task ARoomThatCannotBePlayed_IsOneLineNamingTheFile_AndExitCode2(string name, string? text, string says)
    {
        var file = Path.Combine(folder.FullName, name);
        // Empty text asks for a folder under the file's name, while null writes nothing and leaves
        // the path missing.
        if (text == "")
        {
            Directory.CreateDirectory(file);
        }
        else if (text is not null)
        {
            File.WriteAllText(file, text);
        }

        // The frame limit ends the run if the room is wrongly accepted, so the test then fails on
        // the exit code and does not hang.
        var run = await GameProcess.RunAsync(["--room", file, "--headless", "--frames", "5", "--data-dir", folder.CreateSubdirectory("data").FullName]);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(file, line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes one process through good, moved, broken and good again. Each save waits for the
    /// message of the one before, since two saves close together may count as one.
    /// </summary>
    [Fact]
    public async Task AHeadlessWatchedRun_ReloadsOnSave_ShowsABrokenSave_AndTakesTheNextGoodOne()
    {
        File.WriteAllText(Room, Level2);
        using var game = GameProcess.Start(["--room", Room, "--watch", "--headless", "--data-dir", folder.CreateSubdirectory("data").FullName]);
        // Saving before the watch is set up could make the edit part of the first load, and no
        // reload would follow.
        await Seen(game, "Watching ");

        File.WriteAllText(Room, Level2.Replace(Friend, Friend.Replace("-4,", "-3,"), StringComparison.Ordinal));
        await Seen(game, "Level reloaded: " + Room);

        File.WriteAllText(Room, Level2.Replace("\"LevelManager\"", "\"LevelManger\"", StringComparison.Ordinal));
        // The misspelling changes no line breaks, so the line is looked up in the good file by the
        // text that was replaced.
        await Seen(game, $"Content error: {Room} line {LineOf("\"LevelManager\"")}, at components[0].type: unknown component type \"LevelManger\"");

        File.WriteAllText(Room, Level2);
        // The output gathers over the whole run and already holds the first reload, so the second
        // is waited for. The line break makes the match cover the whole line.
        await Seen(game, "Level reloaded: " + Room + "\n", afterCount: 2);
        Assert.False(game.Process.HasExited);
    }

    /// <summary>
    /// The first file is sound JSON with a manager but no friend, so it fails a rule of the level
    /// and not the parser. Without --level the run then reports level number 1.
    /// </summary>
    [Fact]
    public async Task AWatchedRunOfAFileThatDoesNotLoadYet_StaysUp_AndStartsOnTheFirstGoodSave()
    {
        File.WriteAllText(Room, "{ \"components\": [{ \"type\": \"LevelManager\" }] }");
        using var game = GameProcess.Start(["--room", Room, "--watch", "--headless", "--data-dir", folder.CreateSubdirectory("data").FullName]);
        await Seen(game, $"Content error: {Room}: the level has no friend to reach");

        File.WriteAllText(Room, Level2);
        await Seen(game, "Level reloaded: " + Room);
        await Seen(game, "level number 1");
        Assert.False(game.Process.HasExited);
    }

    /// <summary>
    /// Follows one LevelWatch through a burst of saves, a faulty save, and a file that vanishes and
    /// returns. The reload count and the identity of the level manager tell a level that was kept
    /// from one that was built again.
    /// </summary>
    [Fact]
    public async Task AWatchedLevel_ReloadsOncePerBurstOfSaves_KeepsTheLastGoodLevelThroughABadOne_AndWaitsOutADeletedFile()
    {
        File.WriteAllText(Room, Level2);
        GameManager.levelManager = null;
        using var host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = ContentLibrary.DefaultDirectory, RoomFile = Room, ForcedLevel = 2 });
        var room = Assert.IsType<RoomLevelSource>(LevelTemplates.Of(host));
        // The source must be loaded before the watch and the scene use it; null means no problem.
        Assert.Null(room.Load());
        var watch = host.AddSystem(new LevelWatch(room));
        host.LoadScene(0);
        host.RunFrames(3);
        // The watch covers the templates the level draws on as well, not just the room file.
        Assert.Contains(Path.Combine(ContentLibrary.DefaultDirectory, "Prefabs", "Friend.json"), watch.WatchedFiles);

        // An editor writing twice in a row: one reload, with the friend where the last write put it.
        File.WriteAllText(Room, Level2.Replace(Friend, Friend.Replace("-4,", "-3,"), StringComparison.Ordinal));
        File.WriteAllText(Room, Level2.Replace(Friend, Friend.Replace("-4,", "-2,"), StringComparison.Ordinal));
        await RunUntil(host, () => watch.Reloads > 0);
        var reloaded = GameManager.levelManager!;
        Assert.Equal(-2f, reloaded.friendManager!.Transform.Position.X, 3);
        // Three quiet times leave room for a second reload to show, had the two writes been taken
        // separately.
        await RunFor(host, LevelWatch.QuietTime * 3);
        Assert.Equal(1, watch.Reloads);

        // A save that does not load: the level goes on, the error is on screen with the file, the line and what is wrong.
        File.WriteAllText(Room, Level2.Replace("\"Prefabs/Wall\", \"name\": \"LedgeA\"", "\"Prefabs/Wal\", \"name\": \"LedgeA\"", StringComparison.Ordinal));
        // The replaced text includes the ledge's name, so only that one wall gets the unknown
        // template.
        await RunUntil(host, () => watch.Problem is not null);
        var frame = host.Time.FrameCount;
        host.RunFrames(5);
        Assert.Same(reloaded, GameManager.levelManager);
        Assert.True(reloaded.Exists());
        // Exactly five more frames show that the game keeps running while the error is up.
        Assert.Equal(frame + 5, host.Time.FrameCount);
        Assert.Contains($"{Room} line {LineOf("\"LedgeA\"")}, at children[5].template: no template \"Prefabs/Wal\"", watch.Problem, StringComparison.Ordinal);
        Assert.Contains(Labels(host), l => l.Text.Contains("Prefabs/Wal", StringComparison.Ordinal));

        // Renamed away, then deleted: the level still goes on and the screen says the file is gone; its return
        // (written anew, as an editor saving through a new file does) reloads it.
        var aside = Room + ".bak";
        File.Move(Room, aside);
        // Problem still holds the template error at this point, so waiting for any problem would
        // end at once; the text has to be the new one.
        await RunUntil(host, () => watch.Problem?.Contains("the file is gone", StringComparison.Ordinal) == true);
        Assert.Same(reloaded, GameManager.levelManager);
        File.Delete(aside);
        File.WriteAllText(aside, Level2);
        File.Move(aside, Room);
        // The count runs on from the first burst; the faulty save and the missing file added
        // nothing to it.
        await RunUntil(host, () => watch.Reloads == 2);
        host.RunFrames(1);
        Assert.Null(watch.Problem);
        Assert.NotSame(reloaded, GameManager.levelManager);
        Assert.Equal(-4f, GameManager.levelManager!.friendManager!.Transform.Position.X, 3);
        Assert.DoesNotContain(Labels(host), l => l.Text.Contains("CONTENT ERROR", StringComparison.Ordinal));
        GameManager.levelManager = null;
    }

    /// <summary>The line of level 2's file that holds <paramref name="text"/>, from 1.</summary>
    private static int LineOf(string text) => Level2.Split('\n').ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal)) + 1;

    /// <summary>The labels on screen: active ones.</summary>
    private static List<TextLabel> Labels(EngineHost host)
    {
        var labels = new List<TextLabel>();
        host.Scene.FindAll(labels);
        return labels;
    }

    /// <summary>
    /// Polls until the text has appeared afterCount times in all the output so far. The count comes
    /// before the exit check, so text written just before the game ends still passes. After 60
    /// seconds the token cancels the delay, which throws and fails the test.
    /// </summary>
    private static async Task Seen(GameProcess.Running game, string text, int afterCount = 1)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (Count(game.Output + "\n", text) < afterCount)
        {
            Assert.False(game.Process.HasExited, $"the game ended before writing \"{text}\": {game.Output}");
            await Task.Delay(20, timeout.Token);
        }
    }

    /// <summary>
    /// Counts matches that do not overlap, as each search starts behind the last hit: "aa" is found
    /// twice in "aaaa", at 0 and 2. The part must not be empty, or the search would not advance.
    /// </summary>
    private static int Count(string s, string part)
    {
        var n = 0;
        for (var i = s.IndexOf(part, StringComparison.Ordinal); i >= 0; i = s.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    // The watcher hears of saves on its own threads and applies them at a frame's start: run frames while waiting.
    private static async Task RunUntil(EngineHost host, Func<bool> done)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is real time, since the save arrives on the system's schedule and not
            // after a number of frames.
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the watched save never arrived");
            host.RunFrame(1f / 60f);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Lasts by the clock, not by a number of frames; the pause in each pass keeps it from
    /// spinning.
    /// </summary>
    private static async Task RunFor(EngineHost host, TimeSpan time)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < time)
        {
            host.RunFrame(1f / 60f);
            await Task.Delay(10);
        }
    }
}
