using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Solver;

/// <summary>
/// The one engine host a solver process plays all its attempts on. Building a host and its content library for
/// every attempt cost more than most attempts' frames; instead, each attempt takes the host back to a new host's
/// state (no objects, the clock at 0, seed 1, a fresh in-memory save, the level asked for) and loads the game's
/// scene again, which plays out exactly as a headless run of the game does. The game keeps process-wide state, so
/// attempts run one after another, never at once.
/// </summary>
internal sealed class AttemptHost : IDisposable
{
    private readonly EngineHost host;
    private readonly FittedReplay pointer;
    private readonly PointerFileFit fit;

    /// <param name="contentDirectory">The game's content folder.</param>
    /// <param name="roomFile">A level file played in place of the campaign (as the game's --room plays it), or null.</param>
    /// <param name="roomNumber">The level number the room file is played as; every attempt asks for this one.</param>
    /// <exception cref="ContentException">The room file cannot be played; the message names it and what is wrong.</exception>
    public AttemptHost(string contentDirectory, string? roomFile = null, int roomNumber = 0)
    {
        host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = contentDirectory, RoomFile = roomFile, ForcedLevel = roomNumber });
        if (LevelTemplates.Of(host) is RoomLevelSource room && room.Load() is { } problem)
        {
            host.Dispose();
            throw new ContentException(roomFile!, null, null, problem);
        }

        // One fit for every attempt: an empty recording takes the screens' fit, and each attempt's recording copies it.
        var fitted = new PointerReplay(Array.Empty<PointerRecord>());
        pointer = new FittedReplay(fitted);
        fit = host.AddSystem(new PointerFileFit(fitted, null));
    }

    /// <summary>Loads the game's scene on <paramref name="level"/> with <paramref name="replay"/> as the pointer (none: no pointer) and hands it to <paramref name="run"/>.</summary>
    public T Run<T>(int level, PointerReplay? replay, Func<EngineHost, T> run)
    {
        GameManager.levelManager = null;
        try
        {
            host.ClearForNewRun();
            host.Random.Seed(1);
            host.Services.Set(new PersistentStore());
            var report = GameRun.Of(host);
            report.ResetReport();
            report.ForcedLevel = level;
            pointer.Replay = replay;
            host.Pointer.Source = replay is null ? null : pointer;
            host.LoadScene(0);
            if (report.FatalError is { } fatal)
            {
                throw new InvalidOperationException(fatal);
            }

            fit.Update();
            return run(host);
        }
        finally
        {
            GameManager.levelManager = null;
            MineManager.CleareMinesEvent();
        }
    }

    public void Dispose() => host.Dispose();

    /// <summary>The attempt's recording, in the screens' reference pixels as the kept fit has them.</summary>
    private sealed class FittedReplay(PointerReplay fitted) : IPointerSource
    {
        public PointerReplay? Replay { get; set; }

        public PointerSample Read(int frame)
        {
            if (Replay is null)
            {
                return default;
            }

            Replay.Scale = fitted.Scale;
            Replay.Offset = fitted.Offset;
            return Replay.Read(frame);
        }
    }
}
