using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.UI;

namespace VelmoraGames.UI;

/// <summary>
/// The start screen's line under the level's ribbon: where the level stands in the campaign and its chapter's name,
/// as "Level 12 / 30 · Sunset Cliffs". Filled once the level of this scene life is loaded.
/// </summary>
public class StartProgressUI : Component
{
    public TextLabel progressText = null!;
    public GameConfig gameConfig = null!;
    public CampaignConfig campaign = null!;

    protected override void OnFirstFrame()
    {
        // A room of the daily or endless mode is not in the campaign: the line tells the mode's day or run instead.
        var beyond = Rooms.BeyondCampaign.Of(Host);
        if (beyond.Mode != Rooms.RoomMode.Campaign)
        {
            var store = JellyReach.Engine.Storage.PersistentStore.Of(Host);
            progressText.Text = beyond.ProgressLine(Rooms.RoomRecords.Daily(store), Rooms.RoomRecords.Endless(store));
            return;
        }

        Show(GameManager.levelManager.Exists() ? GameManager.levelManager.GetLevelData.number : 1);
    }

    /// <summary>Shows the line for <paramref name="level"/>.</summary>
    public void Show(int level) => progressText.Text = Line(level, gameConfig.GetMaxLevels, campaign);

    /// <summary>"Level 12 / 30 · Sunset Cliffs".</summary>
    public static string Line(int level, int maxLevels, CampaignConfig campaign) =>
        string.Format(CultureInfo.InvariantCulture, "Level {0} / {1} \u00B7 {2}", level, maxLevels, campaign.GetChapterName(campaign.GetChapter(level)));
}
