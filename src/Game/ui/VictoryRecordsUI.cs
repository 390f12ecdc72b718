using JellyReach.Engine;
using JellyReach.Engine.UI;
using VelmoraGames.Data;
using VelmoraGames.GamePlay;

namespace VelmoraGames.UI;

/// <summary>
/// The victory screen's records: the level's best time under the results, and "NEW BEST!" when this win beat it (or
/// was the level's first). The win is recorded the moment the level is passed, before the game flow saves it, so
/// the best time reaches disk with the won level.
/// </summary>
public class VictoryRecordsUI : Component
{
    public GamePlayManager gamePlayManager = null!;
    public TextLabel bestText = null!;

    /// <summary>Shown only after a new best.</summary>
    public SceneObject newBest = null!;

    /// <summary>True when the last win of this scene life set a new best.</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>The level's best time after the last win, seconds.</summary>
    public float BestSeconds { get; private set; }

    /// <summary>The stored best times, read when the level starts so the win does not parse them.</summary>
    private readonly RecordAhead<BestTimesData> bestTimes = new(LevelRecords.BestTimesKey, LevelRecords.BestTimes);

    protected override void OnCreated()
    {
        bestTimes.Get(Host);
        newBest.SetActive(false);
        bestText.SetText(new string(' ', LineLength));
        bestText.Text = "";
        gamePlayManager.OnLevelPassed += OnLevelPassed;
    }

    private void OnLevelPassed(LevelManager level)
    {
        // A room of the daily or endless mode is no campaign level: the game flow shows the mode's record instead.
        if (Rooms.BeyondCampaign.Of(Host).Mode != Rooms.RoomMode.Campaign)
        {
            return;
        }

        var number = level.GetLevelData.number;
        var seconds = gamePlayManager.GetElapsed;
        var times = bestTimes.Get(Host);
        IsNewBest = LevelRecords.RecordWinLater(Host, times, number, seconds);
        BestSeconds = LevelRecords.BestTime(times, number) ?? seconds;
        // Written into the label's own buffer (sized when the scene was made): the win makes no strings.
        Span<char> line = stackalloc char[LineLength];
        var n = Put(line, 0, BestPrefix);
        n += LevelRecords.FormatTime(BestSeconds, line[n..]);
        if (!IsNewBest)
        {
            n = Put(line, n, ThisRunPrefix);
            n += LevelRecords.FormatTime(seconds, line[n..]);
        }

        bestText.SetText(line[..n]);
        newBest.SetActive(IsNewBest);
    }

    private const string BestPrefix = "Best ";
    private const string ThisRunPrefix = "   This run ";
    private const int LineLength = 2 * LevelRecords.FormattedTimeLength + 24;

    private static int Put(Span<char> line, int at, string text)
    {
        text.CopyTo(line[at..]);
        return at + text.Length;
    }

    /// <summary>Shows a mode's record in place of the level's best time: its line, and "NEW BEST!" when this win set it.</summary>
    public void ShowModeRecord(string line, bool isNewBest)
    {
        IsNewBest = isNewBest;
        bestText.Text = line;
        newBest.SetActive(isNewBest);
    }
}
