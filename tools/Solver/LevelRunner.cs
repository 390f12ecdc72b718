using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Solver;

/// <summary>Where the hero was at one frame of an attempt, and how far the level had got by then.</summary>
/// <param name="Frame">The frame, from 1.</param>
/// <param name="X">The hero's world x (world -X is the right of the screen).</param>
/// <param name="Y">The hero's world y, up.</param>
/// <param name="Distance">From the hero to the friend, in world units.</param>
/// <param name="Progress">A small number for what the hero has done besides moving: enemies destroyed, mines carried, health left.</param>
public readonly record struct Checkpoint(int Frame, float X, float Y, float Distance, int Progress);

/// <summary>How one attempt at a level went.</summary>
/// <param name="Outcome">"win", "loss" or "none" (time ran out).</param>
/// <param name="Frame">The frame the attempt ended on: the outcome's, or the last one played.</param>
/// <param name="GameTime">The level's whole seconds at the outcome, as the game reports them (0 without one).</param>
/// <param name="Closest">The smallest distance between the hero and the friend during the attempt, in world units.</param>
/// <param name="Checkpoints">The hero at each frame asked for that the attempt reached, in order.</param>
public sealed record AttemptResult(string Outcome, int Frame, int GameTime, float Closest, IReadOnlyList<Checkpoint> Checkpoints)
{
    public bool Won => Outcome == "win";
}

/// <summary>
/// Plays one attempt at a level in this process, exactly as a headless run of the game does: the game's scene from
/// the content folder, a fresh in-memory save, seed 1, frames of 1/60 s and the pointer replayed from the flicks'
/// pointer file, on one engine host kept for all of them (see <see cref="AttemptHost"/>). The game keeps process-wide
/// state, so attempts in one process run one after another, never at once.
/// </summary>
public sealed class LevelRunner : IDisposable
{
    private const float FrameSeconds = 1f / 60f;

    /// <param name="contentDirectory">The game's content folder.</param>
    /// <param name="roomFile">A level file from anywhere, played in place of every level asked for (see <see cref="RoomFile"/>), or null.</param>
    public LevelRunner(string contentDirectory, string? roomFile = null)
    {
        ContentDirectory = Path.GetFullPath(contentDirectory);
        RoomFile = roomFile is null ? null : Path.GetFullPath(roomFile);
        Log.ToConsole = false;
    }

    public string ContentDirectory { get; }

    /// <summary>
    /// When set, the level file played as every level number asked for (as the game's --room plays it), with the
    /// content folder's scene, prefabs and configuration; null: the content folder's own levels.
    /// </summary>
    public string? RoomFile { get; }

    /// <summary>
    /// What keeps level <paramref name="level"/> from being played and won, in a sentence naming its file, or null
    /// when it is fit: its template exists and loads without content errors inside the game's scene, holds a
    /// <see cref="LevelManager"/> at its root and a friend to reach, and nothing is logged as an error on loading.
    /// </summary>
    public string? Problem(int level)
    {
        var path = LevelTemplates.PathFor(level);
        var file = RoomFile ?? Path.Combine(ContentDirectory, path + ".json");
        if (!File.Exists(file))
        {
            return RoomFile is null ? $"Level {level} has no template: {file} does not exist." : $"{file}: there is no such file.";
        }

        var errors = new List<string>();
        void Listen(string line)
        {
            if (line.StartsWith("ERROR: ", StringComparison.Ordinal) || line.StartsWith("WARNING: Level template", StringComparison.Ordinal))
            {
                errors.Add(line);
            }
        }

        Log.AddListener(Listen);
        try
        {
            return Boot(level, null, host =>
            {
                if (errors.Count > 0)
                {
                    return $"Level {level} ({file}) does not load cleanly: {string.Join(" ", errors)}";
                }

                var live = GameManager.levelManager;
                if (live is null || (RoomFile is null && live.Name != "Room_" + LevelTemplates.FormatNumber(level)))
                {
                    return $"Level {level} ({file}) has no LevelManager at its root.";
                }

                return live.friendManager is null ? $"Level {level} ({file}) has no friend to reach: it cannot be won." : null;
            });
        }
        catch (ContentException e)
        {
            // A level file's own problem already names the file.
            return RoomFile is not null && e.File == RoomFile ? e.Problem : $"Level {level} ({file}) does not load: {e.Message}";
        }
        finally
        {
            Log.RemoveListener(Listen);
        }
    }

    /// <summary>
    /// Plays <paramref name="drags"/> on level <paramref name="level"/> until it is won or lost or
    /// <paramref name="endFrame"/> has run, noting the hero at each of <paramref name="checkpointFrames"/> (ascending).
    /// </summary>
    public AttemptResult Play(int level, IReadOnlyList<Drag> drags, int endFrame, IReadOnlyList<int> checkpointFrames)
    {
        var replay = PointerReplay.Parse(Recording.Lines(drags), "flicks");
        return Boot(level, replay, host =>
        {
            var player = host.Scene.FindFirst<PlayerManager>()!;
            var hero = player.Transform;
            var friend = GameManager.levelManager?.friendManager?.Transform;
            var enemies = GameManager.levelManager!.SceneObject.GetComponentsInChildren<EnemyManager>();
            var walls = GameManager.levelManager!.SceneObject.GetComponentsInChildren<WallManager>();
            var checkpoints = new List<Checkpoint>(checkpointFrames.Count);
            var nextCheck = 0;
            var closest = float.PositiveInfinity;
            var frame = 0;
            var report = GameRun.Of(host);
            while (frame < endFrame && report.Outcome == "none" && !host.QuitRequested)
            {
                host.RunFrame(FrameSeconds);
                frame++;
                var at = hero.Position;
                var distance = friend is null ? float.PositiveInfinity : Vector3.Distance(at, friend.Position);
                closest = MathF.Min(closest, distance);
                while (nextCheck < checkpointFrames.Count && checkpointFrames[nextCheck] <= frame)
                {
                    checkpoints.Add(new Checkpoint(frame, at.X, at.Y, distance, Progress(enemies, walls, player)));
                    nextCheck++;
                }
            }

            return new AttemptResult(report.Outcome, frame, report.GameTime, closest, checkpoints);
        });
    }

    /// <summary>Loads the game's scene on level <paramref name="level"/> as a headless run does, on the host kept for every attempt, and hands it to <paramref name="run"/>.</summary>
    private T Boot<T>(int level, PointerReplay? replay, Func<EngineHost, T> run) => (attempts ??= new AttemptHost(ContentDirectory, RoomFile, level)).Run(level, replay, run);

    private AttemptHost? attempts;

    /// <summary>Lets go of the kept host.</summary>
    public void Dispose()
    {
        attempts?.Dispose();
        attempts = null;
    }

    /// <summary>
    /// Enemies destroyed, mines carried (in tens) and health left (in hundreds, by thirds of 10): states worth
    /// telling apart even at the same place.
    /// </summary>
    private static int Progress(IReadOnlyList<EnemyManager> enemies, IReadOnlyList<WallManager> walls, PlayerManager player)
    {
        // Bomb walls with a mine planted, and blown, in thousands: a hero before a wall and the same hero before the
        // gap it left are different places to go on from.
        var bombs = 0;
        foreach (var w in walls)
        {
            bombs += (w.IsSetuped ? 1 : 0) + (w.IsBlown ? 1 : 0);
        }

        var destroyed = 0;
        foreach (var e in enemies)
        {
            if (e.IsDestroyed)
            {
                destroyed++;
            }
        }

        return destroyed + 10 * Math.Min(MineManager.MinesCount, 9) + 100 * (int)MathF.Ceiling(player.health / 3.4f) + 1000 * Math.Min(bombs, 9);
    }
}
