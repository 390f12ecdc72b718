using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.Storage;
using JellyReach.Engine.UI;
using VelmoraGames.Data;
using VelmoraGames.Rooms;

namespace VelmoraGames.UI;

/// <summary>
/// The start screen's way beyond the campaign: once it is open, DAILY ROOM and ENDLESS buttons (with their records)
/// between the hint and the ribbon; while a mode is played, one CAMPAIGN button back. A press picks the room and
/// reloads the scene on it; the ribbon then names the mode.
/// </summary>
public sealed class BeyondCampaignUI : Component
{
    private BeyondCampaign beyond = null!;

    /// <summary>The buttons, by caption's first line: "DAILY ROOM", "ENDLESS" or "CAMPAIGN".</summary>
    public IReadOnlyDictionary<string, Button> Buttons => buttons;

    private readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);

    /// <summary>Builds the buttons under <paramref name="start"/>'s screen and names the mode on its ribbon.</summary>
    public static BeyondCampaignUI? Attach(StartUI start, BeyondCampaign beyond)
    {
        var library = ContentLibrary.Of(start.SceneObject.Host);
        if (library is null || !library.TryLoadTemplate("UI/BigButton", out var template))
        {
            return null;
        }

        var ui = start.SceneObject.AddComponent<BeyondCampaignUI>();
        ui.beyond = beyond;
        var store = PersistentStore.Of(start.SceneObject.Host);
        if (beyond.Mode == RoomMode.Campaign)
        {
            var daily = RoomRecords.Daily(store);
            var today = DailyRoom.DayOf(start.SceneObject.Host.UtcNow).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var dailyBest = daily.date == today && daily.bestTime >= 0 ? "best today " + LevelRecords.FormatTime(daily.bestTime) : "a new room each day";
            var endlessBest = RoomRecords.Endless(store).best;
            ui.Add(library, template, start, "DAILY ROOM", dailyBest, -500, -20, ui.OnDaily);
            ui.Add(library, template, start, "ENDLESS", endlessBest > 0 ? $"record {endlessBest.ToString(CultureInfo.InvariantCulture)} in a row" : "how many in a row?", 20, 500, ui.OnEndless);
        }
        else
        {
            start.levelText.Text = beyond.Label;

            ui.Add(library, template, start, "CAMPAIGN", "back to the levels", -300, 300, ui.OnCampaign);
        }

        return ui;
    }

    private void Add(ContentLibrary library, Template template, StartUI start, string caption, string detail, float left, float right, Action onClick)
    {
        var button = library.Instantiate(template, start.Transform);
        button.Name = caption.Replace(' ', '_') + "_Button";
        var rect = button.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 0);
        rect.OffsetMin = new Vector2(left, 670);
        rect.OffsetMax = new Vector2(right, 850);
        if (library.Exists("Sprites/button_orange") && button.GetComponent<Image>() is { } image)
        {
            image.Sprite = library.Load<Sprite>("Sprites/button_orange");
        }

        if (button.GetComponentInChildren<TextLabel>() is { } label)
        {
            label.Text = caption + "\n" + detail;
            label.FontSize = 46;
            label.LineSpacing = 1.05f;
            label.OutlineColor = new Color(0.42f, 0.16f, 0.01f);
        }

        var b = button.GetComponent<Button>()!;
        b.OnClick += onClick;
        buttons[caption] = b;
    }

    private void OnDaily() => Go(beyond.StartDaily(Host));

    private void OnEndless() => Go(beyond.StartEndless(Host));

    private void OnCampaign()
    {
        beyond.BackToCampaign(Host);
        Host.RequestSceneLoad(0);
    }

    private void Go(string? problem)
    {
        if (problem is not null)
        {
            Log.Warning(problem);
            return;
        }

        Host.RequestSceneLoad(0);
    }
}
