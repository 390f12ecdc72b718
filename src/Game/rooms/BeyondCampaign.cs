using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Storage;

namespace VelmoraGames.Rooms;

/// <summary>What the player is playing: the campaign, the day's room, or an endless run.</summary>
public enum RoomMode
{
    Campaign,
    Daily,
    Endless,
}

/// <summary>
/// The modes beyond the campaign, for one run of the game (it outlives scene reloads, as the host does): which is
/// being played and on which room, the endless run's rescues in a row, and the rooms to play them on. Rooms come
/// from the pool shipped in content/Generated and from the rooms the <see cref="Maker"/> proves in the data
/// folder; only rooms a pool's index vouches for (won by the solver, recording kept) are offered. While a mode is
/// played the room stands in for the level (played as level <see cref="PlayedAs"/>) and the campaign's own level
/// source and forced level are put back when it ends. These modes never read or write the campaign's records.
/// </summary>
public sealed class BeyondCampaign
{
    /// <summary>The level number a room is played as: past the campaign, so no level's tutorial runs.</summary>
    public const int PlayedAs = 31;

    /// <summary>The shipped pool, under the content folder.</summary>
    public const string PoolFolder = "Generated";

    /// <summary>Seeds tried from the day's own for the daily room.</summary>
    public const int DailyTries = 8;

    /// <summary>The endless run's first difficulty, the rise per rescue and the top.</summary>
    public const decimal EndlessStart = 2;
    public const decimal EndlessRise = 0.5m;

    private readonly HashSet<string> playedThisRun = new(StringComparer.Ordinal);
    private ILevelTemplateSource? campaignLevels;
    private int campaignForcedLevel;
    private RoomRandom? endlessSeeds;
    private DateOnly? madeAheadFor;

    /// <summary>The modes of <paramref name="host"/>'s run, made on first use.</summary>
    public static BeyondCampaign Of(EngineHost host) => host.Services.Get<BeyondCampaign>();

    /// <summary>Offers the modes whatever the campaign's progress (a switch for testing and for trying them).</summary>
    public bool UnlockedForTesting { get; set; }

    public RoomMode Mode { get; private set; }

    /// <summary>The room being played in a mode, or null in the campaign.</summary>
    public PoolRoom? Room { get; private set; }

    /// <summary>The day of the daily room being played.</summary>
    public DateOnly Day { get; private set; }

    /// <summary>Friends rescued in a row in the endless run being played.</summary>
    public int InARow { get; private set; }

    /// <summary>Makes rooms ahead in the data folder, or null (no data folder, or no solver beside the game): the shipped pool only.</summary>
    public IRoomMaker? Maker { get; set; }

    /// <summary>Whether the start screen offers the modes: once the last level was won (a second round), with --level past the campaign, or by the switch.</summary>
    public bool IsUnlocked(int round, int maxLevels, int forcedLevel) =>
        UnlockedForTesting || round >= 2 || (Mode == RoomMode.Campaign ? forcedLevel : campaignForcedLevel) > maxLevels;

    /// <summary>The difficulty of the endless run's next room.</summary>
    public decimal EndlessDifficulty => Math.Min(RoomGenerator.MaxDifficulty, EndlessStart + EndlessRise * InARow);

    /// <summary>What the start screen's ribbon says in a mode.</summary>
    public string Label => Mode switch
    {
        RoomMode.Daily => "Daily room",
        RoomMode.Endless => "Endless " + (InARow + 1).ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>The line under the ribbon in a mode: the day and its best time, or the run so far and the record.</summary>
    public string ProgressLine(DailyRecord daily, EndlessRecord endless)
    {
        if (Mode == RoomMode.Daily)
        {
            var date = Day.ToString("d MMMM yyyy", CultureInfo.InvariantCulture);
            return daily.date == Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) && daily.bestTime >= 0
                ? $"{date} · best {Data.LevelRecords.FormatTime(daily.bestTime)}"
                : $"The room of {date}";
        }

        return Mode == RoomMode.Endless
            ? $"Difficulty {RoomWriter.N(Room?.Difficulty ?? EndlessDifficulty)} · record {endless.best.ToString(CultureInfo.InvariantCulture)} in a row"
            : "";
    }

    /// <summary>Has the maker, if there is one, prove the day's room unless it is proven already; once a day in a run.</summary>
    public void MakeAhead(EngineHost host)
    {
        var today = DailyRoom.DayOf(host.UtcNow);
        if (Maker is null || madeAheadFor == today)
        {
            return;
        }

        madeAheadFor = today;
        if (DailyRoomIn(Pool(host), today) is null)
        {
            Maker.Request(DailyRoom.SeedFor(today), DailyRoom.Difficulty);
        }
    }

    /// <summary>The proven rooms there are now: the data folder's made ones, then the shipped pool.</summary>
    public RoomPool Pool(EngineHost host)
    {
        var folders = new List<string>(2);
        if (Maker is not null)
        {
            folders.Add(Maker.OutDirectory);
            while (Maker.TryTake(out var line))
            {
                Log.Info(line);
            }
        }

        if (ContentLibrary.Of(host) is { } content)
        {
            folders.Add(Path.Combine(content.Directory, PoolFolder));
        }

        return RoomPool.Read(folders);
    }

    /// <summary>The day's own room if it has been proven: made from the day's seed (or the next few), at the daily difficulty.</summary>
    public static PoolRoom? DailyRoomIn(RoomPool pool, DateOnly day)
    {
        var seed = (long)DailyRoom.SeedFor(day);
        return pool.Nearest(DailyRoom.Difficulty, r => r.Difficulty == DailyRoom.Difficulty && r.Seed >= seed && r.Seed < seed + DailyTries);
    }

    /// <summary>
    /// Plays the day's room next: its own once proven, else (the player never waits for it) a shipped room of the
    /// daily difficulty that the date picks, the same for every player. The problem in a sentence when none can be played.
    /// </summary>
    public string? StartDaily(EngineHost host)
    {
        var day = DailyRoom.DayOf(host.UtcNow);
        var pool = Pool(host);
        var room = DailyRoomIn(pool, day);
        if (room is null)
        {
            var middling = pool.Rooms.Where(r => r.Difficulty == DailyRoom.Difficulty).OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
            if (middling.Count > 0)
            {
                room = middling[day.DayNumber % middling.Count];
                Log.Info($"The day's own room is not proven yet; playing {room.Name} from the pool as the daily room.");
            }
        }

        Day = day;
        return Play(host, RoomMode.Daily, room is null ? [] : [room]);
    }

    /// <summary>Starts an endless run (or goes on with one) on a room near its difficulty not yet played in it.</summary>
    public string? StartEndless(EngineHost host)
    {
        if (Mode != RoomMode.Endless)
        {
            InARow = 0;
            playedThisRun.Clear();
        }

        var pool = Pool(host);
        var want = EndlessDifficulty;
        var fresh = pool.Nearest(want, r => !playedThisRun.Contains(r.Name));
        var rooms = new List<PoolRoom>();
        if (fresh is not null)
        {
            rooms.Add(fresh);
        }

        // Another, near the difficulty, in case the first does not load.
        rooms.AddRange(pool.Rooms.Where(r => r != fresh && !playedThisRun.Contains(r.Name)).OrderBy(r => Math.Abs(r.Difficulty - want)).ThenBy(r => r.Seed).Take(3));
        if (Maker is not null)
        {
            endlessSeeds ??= new RoomRandom((ulong)host.UtcNow.Ticks);
            // The next two rooms of the run, made while this one is played.
            for (var ahead = 1; ahead <= 2; ahead++)
            {
                Maker.Request(endlessSeeds.Between(0, int.MaxValue - 100), Math.Min(RoomGenerator.MaxDifficulty, want + ahead * EndlessRise));
            }
        }

        return Play(host, RoomMode.Endless, rooms);
    }

    /// <summary>
    /// Keeps a room's result under the mode's own record and says what comes next: true when the player goes on in
    /// the mode (the day's room again, or an endless run's next room after a rescue), false when a lost endless run
    /// ends. <paramref name="seconds"/> is the time from the room's load.
    /// </summary>
    public bool Finished(EngineHost host, bool won, float seconds)
    {
        var store = PersistentStore.Of(host);
        RecordLine = "";
        IsNewRecord = false;
        if (Mode == RoomMode.Daily && Room is { } daily)
        {
            IsNewRecord = RoomRecords.KeepDaily(store, Day, daily.Name, won, seconds);
            var best = RoomRecords.Daily(store).bestTime;
            RecordLine = best < 0 ? "" : "Best today " + Data.LevelRecords.FormatTime(best);
            if (IsNewRecord)
            {
                Log.Info($"Daily room {daily.Name}: best time of the day, {Data.LevelRecords.FormatTime(seconds)}");
            }

            return true;
        }

        if (Mode == RoomMode.Endless && won)
        {
            InARow++;
            IsNewRecord = RoomRecords.KeepEndless(store, InARow);
            RecordLine = $"{InARow.ToString(CultureInfo.InvariantCulture)} in a row   record {RoomRecords.Endless(store).best.ToString(CultureInfo.InvariantCulture)}";
            if (IsNewRecord)
            {
                Log.Info($"Endless: {InARow.ToString(CultureInfo.InvariantCulture)} friends rescued in a row, a new record");
            }

            return true;
        }

        if (Mode == RoomMode.Endless)
        {
            Log.Info($"Endless run over: {InARow.ToString(CultureInfo.InvariantCulture)} friends rescued in a row");
        }

        return false;
    }

    /// <summary>The mode's record after the last <see cref="Finished"/>, as the victory screen shows it ("" for none).</summary>
    public string RecordLine { get; private set; } = "";

    /// <summary>Whether the last <see cref="Finished"/> set a new record.</summary>
    public bool IsNewRecord { get; private set; }

    /// <summary>Ends any mode: the campaign's level source and forced level are back.</summary>
    public void BackToCampaign(EngineHost host)
    {
        if (Mode == RoomMode.Campaign)
        {
            return;
        }

        LevelTemplates.Set(host, campaignLevels);
        GameRun.Of(host).ForcedLevel = campaignForcedLevel;
        campaignLevels = null;
        Mode = RoomMode.Campaign;
        Room = null;
        InARow = 0;
        playedThisRun.Clear();
    }

    /// <summary>Makes the first of <paramref name="rooms"/> that loads the level the next scene plays, in <paramref name="mode"/>.</summary>
    private string? Play(EngineHost host, RoomMode mode, IReadOnlyList<PoolRoom> rooms)
    {
        if (ContentLibrary.Of(host) is not { } content)
        {
            return "The rooms need the game's content folder.";
        }

        foreach (var room in rooms)
        {
            var source = new RoomLevelSource(content, room.File, PlayedAs);
            if (source.Load() is { } problem)
            {
                Log.Warning($"Room pool: {room.File} cannot be played ({problem.ReplaceLineEndings(" ")}); skipped.");
                continue;
            }

            if (Mode == RoomMode.Campaign)
            {
                campaignLevels = LevelTemplates.Of(host);
                campaignForcedLevel = GameRun.Of(host).ForcedLevel;
            }

            LevelTemplates.Set(host, source);
            GameRun.Of(host).ForcedLevel = PlayedAs;
            Mode = mode;
            Room = room;
            playedThisRun.Add(room.Name);
            Log.Info($"{Label}: playing {room.Name} (difficulty {RoomWriter.N(room.Difficulty)}). {room.Idea}");
            return null;
        }

        return "No proven room is there to play: the pool in content/Generated is missing or spoilt.";
    }
}
