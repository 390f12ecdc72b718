using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using VelmoraGames.Data;

namespace VelmoraGames.UI;

/// <summary>
/// The map of the levels, opened from the start screen: every chapter as a row of tiles, each level's picture with
/// its number, a star and its best time once won. Reached levels can be played again; levels further on stay shut.
/// Choosing the campaign's own level only closes the map; an earlier one is played again (<see cref="MapPlay"/>)
/// while the campaign's saved level stays where it is.
/// </summary>
/// <remarks>The tiles are built with the scene, hidden; opening the map only fills in their state.</remarks>
public class LevelMapUI : MenuScreen
{
    /// <summary>Where the tiles and the chapters' names are placed (stretched over the map's area).</summary>
    public RectTransform grid = null!;

    /// <summary>The tile made for every level (UI/LevelTile).</summary>
    public Button tileTemplate = null!;

    /// <summary>The name shown over each chapter's row (UI/ChapterTitle).</summary>
    public TextLabel chapterTemplate = null!;

    public GameConfig gameConfig = null!;
    public CampaignConfig campaign = null!;

    /// <summary>Where the campaign's saved level and round are read; set in the scene.</summary>
    public IDataManager dataManager = null!;

    /// <summary>Tile size and gaps, canvas units.</summary>
    public Vector2 tileSize = new(150f, 210f);
    public float tileGap = 20f;
    public float chapterTitleHeight = 56f;
    public float rowGap = 22f;

    public static readonly Color ShutTint = new(0.35f, 0.38f, 0.48f);
    public static readonly Color WonColor = new(0.55f, 0.9f, 0.45f);
    public static readonly Color ReachedColor = new(1f, 0.78f, 0.35f);

    private readonly List<Tile> tiles = new();

    /// <summary>The tile of level <paramref name="level"/> (1-based).</summary>
    public Button TileOf(int level) => tiles[level - 1].Button;

    /// <summary>Fills every tile from the saved progress; the focus starts on the campaign's level.</summary>
    protected override Button? OnOpening()
    {
        var (saved, furthest) = Progress();
        var times = LevelRecords.BestTimes(Host);
        foreach (var tile in tiles)
        {
            tile.Show(LevelRecords.BestTime(times, tile.Level), reached: tile.Level <= furthest, current: tile.Level == saved);
        }

        return saved >= 1 && saved <= tiles.Count ? TileOf(saved) : null;
    }

    /// <summary>
    /// Plays <paramref name="level"/>: the campaign's own level only closes the map (it is loaded already); an earlier
    /// reached level reloads the scene on it. Levels not reached yet do nothing.
    /// </summary>
    public void Play(int level)
    {
        var (saved, furthest) = Progress();
        if (level < 1 || level > furthest)
        {
            return;
        }

        var playing = GameManager.levelManager.Exists() ? GameManager.levelManager.GetLevelData.number : saved;
        MapPlay.Of(Host).ReplayLevel = level == saved ? 0 : level;
        if (level == playing)
        {
            Close();
            return;
        }

        Log.Info("Level " + level.ToString(CultureInfo.InvariantCulture) + " chosen on the map");
        Host.RequestSceneLoad(0);
    }

    /// <summary>The campaign's saved level (what CONTINUE and the start screen lead to) and the furthest reached.</summary>
    private (int Saved, int Furthest) Progress()
    {
        var saved = dataManager.GetLevelData(gameConfig).number;
        var round = dataManager.GetRoundData().round;
        return (saved, LevelRecords.Furthest(Host, saved, round, gameConfig.GetMaxLevels));
    }

    protected override void Build()
    {
        var perChapter = Math.Max(1, campaign.levelsPerChapter);
        var max = gameConfig.GetMaxLevels;
        var rowPitch = chapterTitleHeight + tileSize.Y + rowGap;
        var rowWidth = perChapter * tileSize.X + (perChapter - 1) * tileGap;
        for (var level = 1; level <= max; level++)
        {
            var chapter = campaign.GetChapter(level);
            var column = (level - 1) % perChapter;
            var top = -(chapter - 1) * rowPitch;
            if (column == 0)
            {
                var title = Resources.Of(Host).Instantiate(chapterTemplate, grid.Transform);
                title.Text = chapter.ToString(CultureInfo.InvariantCulture) + ". " + campaign.GetChapterName(chapter);
                title.RectTransform.SetAnchorsAndOffsets(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                    new Vector2(-rowWidth / 2f, top - chapterTitleHeight), new Vector2(rowWidth / 2f, top));
            }

            var x = -rowWidth / 2f + column * (tileSize.X + tileGap);
            var y = top - chapterTitleHeight;
            var button = Resources.Of(Host).Instantiate(tileTemplate, grid.Transform);
            button.SceneObject.Name = "Level_" + LevelTemplates.FormatNumber(level);
            button.SceneObject.GetComponent<RectTransform>()!.SetAnchorsAndOffsets(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2(x, y - tileSize.Y), new Vector2(x + tileSize.X, y));
            var tile = new Tile(this, button, level);
            tiles.Add(tile);
        }
    }

    /// <summary>One level's tile and its parts.</summary>
    private sealed class Tile
    {
        private readonly Image frame;
        private readonly Image picture;
        private readonly TextLabel number;
        private readonly SceneObject star;
        private readonly SceneObject timeBack;
        private readonly TextLabel time;

        public Tile(LevelMapUI map, Button button, int level)
        {
            Button = button;
            Level = level;
            var o = button.SceneObject;
            frame = o.GetComponent<Image>()!;
            picture = Part<Image>(o, "Picture");
            number = Part<TextLabel>(o, "Number");
            star = Part<Image>(o, "Star").SceneObject;
            timeBack = Part<Image>(o, "TimeBack").SceneObject;
            time = timeBack.FindChild("Time")!.GetComponent<TextLabel>()!;
            number.Text = level.ToString(CultureInfo.InvariantCulture);
            var path = "Sprites/Levels/Room_" + LevelTemplates.FormatNumber(level);
            if (Resources.Of(o.Host).Exists(path))
            {
                picture.Sprite = Resources.Of(o.Host).Load<Sprite>(path);
            }

            button.OnClick += () => map.Play(level);
        }

        public Button Button { get; }

        public int Level { get; }

        public void Show(float? best, bool reached, bool current)
        {
            Button.Interactable = reached;
            frame.Color = !reached ? ShutTint : current ? ReachedColor : best is not null ? WonColor : ReachedColor;
            picture.Color = reached ? Color.White : new Color(0.25f, 0.27f, 0.35f);
            number.Color = reached ? Color.White : new Color(0.65f, 0.68f, 0.78f);
            star.SetActive(best is not null);
            timeBack.SetActive(best is not null || current);
            time.Text = best is { } s ? LevelRecords.FormatTime(s) : current ? "PLAY" : "";
        }

        private static T Part<T>(SceneObject tile, string name) where T : class =>
            tile.FindChild(name)?.GetComponent<T>() ?? throw new ContentException("UI/LevelTile.json", null, name, $"the level tile needs a \"{name}\" with a {typeof(T).Name}");
    }
}
