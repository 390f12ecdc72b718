using System.Globalization;
using JellyReach.Window.Tests.Desktop;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Window.Tests.Launcher;

/// <summary>
/// The game's windowed start as a player's: the window shows its loading frame while the save, the host and the
/// scene are made on start threads, then the level; a start that cannot go on closes its window and ends with the
/// code of what went wrong.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowedStartTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        temp.Dispose();
    }

    [WindowFact]
    public void TheLoadingFrameComesFirst_ThenTheLevel()
    {
        var shot = temp.File("level.png");
        var data = Path.Combine(temp.Path, "data");
        Assert.Equal(0, GameApp.Run(["--data-dir", data, "--level", "2", "--frames", "3", "--screenshot", shot]));

        var log = File.ReadAllLines(Path.Combine(data, DataFolder.LogFileName));
        Assert.Contains(log, l => l.EndsWith("level number 2", StringComparison.Ordinal));
        var startup = Assert.Single(log, l => l.Contains("startup scene_load_ms=", StringComparison.Ordinal));
        var first = Field(startup, "first_frame_ms");
        var level = Field(startup, "level_frame_ms");
        Assert.True(first > 0 && first < level, startup);
        Assert.True(Field(startup, "scene_load_ms") > 0, startup);

        // The level's frame: the room behind the start screen, not the loading frame's sky, the same across.
        var picture = Picture.Load(shot);
        Assert.NotEqual(picture.AtGame(5, picture.Height / 2f), picture.AtGame(picture.Width / 2f, picture.Height / 2f));
    }

    [WindowTheory]
    [InlineData("a level the content has not")]
    [InlineData("a recording that does not read")]
    public void AStartThatCannotGoOn_ClosesItsWindow_WithTheCommandLinesCode(string what)
    {
        var recording = temp.File("bad.input");
        File.WriteAllText(recording, "1 x y down\n");
        string[] args = what.StartsWith("a level", StringComparison.Ordinal) ? ["--level", "99"] : ["--input", recording];
        Assert.Equal(2, GameApp.Run(["--data-dir", Path.Combine(temp.Path, "data"), "--frames", "1", .. args]));

        using var host = new Engine.EngineHost();
        using var window = Engine.Desktop.DesktopWindow.Open(host, new Engine.Desktop.DesktopOptions { RememberSize = false, Audio = false });
        Assert.True(window.Width > 0);
    }

    private static double Field(string line, string name)
    {
        var start = line.IndexOf(name + "=", StringComparison.Ordinal) + name.Length + 1;
        var end = line.IndexOf(' ', start);
        return double.Parse(end < 0 ? line[start..] : line[start..end], CultureInfo.InvariantCulture);
    }
}
