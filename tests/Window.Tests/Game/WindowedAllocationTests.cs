using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;
using JellyReach.Tests;
using JellyReach.Window.Tests.Desktop;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Window.Tests.Game;

/// <summary>
/// In the window the simulation's part of a frame (input, physics, updates, end of frame: everything but the
/// picture) allocates nothing in play, once the game has played the level once: what the window adds to a frame
/// must not bring garbage into the simulation.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowedAllocationTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("jr-walloc-").FullName;

    public void Dispose()
    {
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>Level 2 swings from grip to grip across the room: aims, flights, grips, releases, the win.</summary>
    [DisplayTheory]
    [InlineData(2)]
    public void ASecondPlayOfARecordedWin_AllocatesNothingInTheSimulation_InTheWindow(int level)
    {
        GameManager.levelManager = null;
        using var host = GameBoot.CreateHost(new GameBootOptions { ForcedLevel = level, ContentDirectory = ContentLibrary.DefaultDirectory });
        using var window = DesktopWindow.Open(host, new DesktopOptions { DataDirectory = dataDir, RememberSize = false, Unthrottled = true, FixedFrameSeconds = 1f / 60f });
        var file = Path.Combine(ContentLibrary.DefaultDirectory, "Replays", $"Room_{level:00}.input");

        // The first play does the one-off work (first calls, lists growing to size); the second is measured.
        Play(host, PointerReplay.Load(file), level, null);
        var probe = new StageAllocations { Sites = new(64) };
        var (frames, sample) = Play(host, PointerReplay.Load(file), level, probe);

        Assert.True(frames > 100, $"Room_{level:00} was won after {frames} frames: the recording did not play");
        Assert.True(sample.IsSteady,
            $"Room_{level:00}: the simulation allocated in the window: {sample}; where: "
            + string.Join(", ", probe.Sites!.Select(s => $"{s.Stage}{(s.Component is null ? "" : "/" + s.Component.Name)} {s.Bytes} B")));
    }

    /// <summary>One play on a kept host, as the solver plays them, until the win; the simulation's bytes of each frame of play.</summary>
    private static (int Frames, AllocationSample Sample) Play(EngineHost host, PointerReplay replay, int level, StageAllocations? probe)
    {
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        host.ClearForNewRun();
        host.Random.Seed(1);
        host.Services.Set(new PersistentStore());
        var run = GameRun.Of(host);
        run.ResetReport();
        run.ForcedLevel = level;
        host.LoadSceneWith(replay);
        host.RunFrame(1f / 60f);

        host.Probe = probe;
        var frames = 1;
        long total = 0, largest = 0;
        int allocating = 0, largestFrame = -1;
        while (run.Outcome == "none" && frames < replay.LastFrame + 600)
        {
            var before = probe?.SimulationBytes ?? 0;
            host.RunFrame(1f / 60f);
            frames++;
            var bytes = (probe?.SimulationBytes ?? 0) - before;
            if (bytes > 0 && run.Outcome == "none")
            {
                total += bytes;
                allocating++;
                (largest, largestFrame) = bytes > largest ? (bytes, frames) : (largest, largestFrame);
            }
        }

        host.Probe = null;
        Assert.Equal("win", run.Outcome);
        return (frames, new AllocationSample(total, frames, allocating, largest, largestFrame));
    }
}
