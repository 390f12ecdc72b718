using System.Globalization;
using System.Numerics;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Hosting;
using JellyReach.Window.Tests.Desktop;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Window.Tests.Game;

/// <summary>A test that opens the game's window; skipped without a display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayCheck.Problem() is not null)
        {
            Skip = "Needs a display (run under xvfb-run -a).";
        }
    }
}

/// <summary>
/// A recording plays out the same in the window, where the picture's own work runs every frame, as headless, where
/// it never runs: the hero on the same bits, the same health and the same outcome on every frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawnReplayTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("jr-drawn-").FullName;

    public void Dispose()
    {
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        Directory.Delete(dataDir, recursive: true);
    }

    private readonly record struct HeroState(Vector3 Position, float Health, string Outcome)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"hero at ({Position.X:R}, {Position.Y:R}, {Position.Z:R}), health {Health:R}, outcome {Outcome}");
    }

    /// <summary>Level 2 swings on the arms; level 5 carries a mine, blows a wall up and wins through the gap.</summary>
    [DisplayTheory]
    [InlineData(2)]
    [InlineData(5)]
    public void ARecordedWin_PlaysTheSameInTheWindowAsHeadless_FrameByFrame(int level)
    {
        var headless = Play(level, inWindow: false);
        var drawn = Play(level, inWindow: true);

        Assert.Equal("win", headless[^1].Outcome);
        var frames = Math.Min(headless.Count, drawn.Count);
        for (var f = 0; f < frames; f++)
        {
            Assert.True(headless[f] == drawn[f],
                $"Room_{level:00}: the window run parts from the headless run at frame {f + 1}: headless {headless[f]}, in the window {drawn[f]}");
        }

        Assert.True(headless.Count == drawn.Count,
            $"Room_{level:00}: the outcome comes at frame {headless.Count - FramesAfterOutcome} headless and at frame {drawn.Count - FramesAfterOutcome} in the window");
    }

    /// <summary>Frames recorded past the outcome (the level-end wait starts in them).</summary>
    private const int FramesAfterOutcome = 30;

    /// <summary>The hero's state after every frame of a play of the level's recording, until a little after its outcome.</summary>
    private List<HeroState> Play(int level, bool inWindow)
    {
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        using var host = GameBoot.CreateHost(new GameBootOptions { ForcedLevel = level, ContentDirectory = ContentLibrary.DefaultDirectory });
        using var window = inWindow
            ? DesktopWindow.Open(host, new DesktopOptions { DataDirectory = dataDir, RememberSize = false, Unthrottled = true, FixedFrameSeconds = 1f / 60f })
            : null;
        Assert.Equal(inWindow, host.DrawsFrames);
        var replay = PointerReplay.Load(Path.Combine(ContentLibrary.DefaultDirectory, "Replays", $"Room_{level:00}.input"));
        host.LoadSceneWith(replay);

        var states = new List<HeroState>();
        var run = GameRun.Of(host);
        var last = replay.LastFrame + 600;
        for (var f = 1; f <= last; f++)
        {
            host.RunFrame(1f / 60f);
            var hero = host.Scene.FindFirst<PlayerManager>();
            states.Add(new HeroState(hero?.Transform.Position ?? default, hero?.health ?? 0f, run.Outcome));
            if (run.Outcome != "none")
            {
                last = Math.Min(last, f + FramesAfterOutcome);
            }
        }

        return states;
    }
}
