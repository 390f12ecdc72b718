using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.GamePlay;

/// <summary>
/// Records the hero's run for the ghost: the body and every arm tip on every second physics step from the level's
/// load, and at a win keeps the run as the level's ghost when it is the fastest so far. Only reads the hero; it adds
/// nothing to the play. In a game without a window it records nothing (no ghost would ever be seen).
/// </summary>
public class GhostRecorder : Component
{
    /// <summary>The hero's body; set in the scene.</summary>
    public RigidBody body = null!;

    /// <summary>The hero's rig, whose arms' tips are recorded; set in the scene.</summary>
    public SceneObject hero = null!;

    public GamePlayManager gamePlayManager = null!;

    private readonly List<Transform> tips = new();
    private short[] buffer = [];
    private Vector3 origin;
    private int samples;
    private int steps;
    private bool recording;

    /// <summary>Samples taken so far in this scene life.</summary>
    public int Samples => samples;

    protected override void OnCreated()
    {
        recording = RenderWorld.Of(Host).IsDrawn || GhostStore.Of(Host).EvenWithoutWindow;
        if (!recording)
        {
            return;
        }

        foreach (var arm in hero.GetComponentsInChildren<JellyManager>(includeInactive: true))
        {
            tips.Add(arm.lastPointFollower.Transform);
        }

        // One buffer for the longest run, reused by every scene life of this host.
        buffer = Host.Services.Get(static _ => new GhostBuffer()).For(1 + tips.Count);
        gamePlayManager.OnLevelPassed += OnLevelPassed;
        gamePlayManager.OnPlayerLose += OnPlayerLose;
    }

    protected override void OnPhysicsStep()
    {
        if (!recording || (steps++ & 1) != 0 || samples >= GhostRun.MaxSamples)
        {
            return;
        }

        var points = 1 + tips.Count;
        var b = body.Transform.Position;
        if (samples == 0)
        {
            origin = b;
        }

        GhostRun.Put(buffer, points, samples, 0, origin, b);
        for (var i = 0; i < tips.Count; i++)
        {
            GhostRun.Put(buffer, points, samples, i + 1, origin, tips[i].Position);
        }

        samples++;
    }

    private void OnPlayerLose(PlayerManager _) => recording = false;

    private void OnLevelPassed(LevelManager level)
    {
        recording = false;
        var number = level.GetLevelData.number;
        var seconds = gamePlayManager.GetElapsed;
        if (samples == 0 || GhostRun.HashOfLevel(Host, number) is not { } hash)
        {
            return;
        }

        var store = GhostStore.Of(Host);
        var dataDirectory = GameRun.Of(Host).DataDirectory;
        if (store.Find(number, hash, dataDirectory, Host.UtcNow) is { } best && best.Seconds <= seconds)
        {
            return;
        }

        var points = 1 + tips.Count;
        var data = new short[samples * points * 3];
        Array.Copy(buffer, data, data.Length);
        store.Keep(number, new GhostRun(hash, seconds, origin, points, data, samples), dataDirectory);
        Log.Info("New ghost of level " + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The recording buffer of a host, grown to the most points asked for.</summary>
    private sealed class GhostBuffer
    {
        private short[] data = [];

        public short[] For(int points)
        {
            var length = GhostRun.MaxSamples * points * 3;
            if (data.Length < length)
            {
                data = new short[length];
            }

            return data;
        }
    }
}
