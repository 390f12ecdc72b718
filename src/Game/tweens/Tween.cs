using System.Collections;
using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>What the transform tweens and the text and fill tweens share: their shared host and their frame loop.</summary>
internal static class Tween
{
    /// <summary>
    /// The shared host kept in <paramref name="stored"/>: made on first use as an object named <paramref name="name"/>
    /// in <paramref name="host"/>'s scene that survives scene loads, and made again when the stored one has been
    /// destroyed or belongs to another engine host (a game that already ended in this process), which could not run
    /// this host's sequences.
    /// </summary>
    public static T SharedHost<T>(ref T? stored, string name, EngineHost host) where T : Component, new()
    {
        if (!stored.Exists() || stored.SceneObject.Host != host)
        {
            var obj = new SceneObject(name, host);
            stored = obj.AddComponent<T>();
            SceneObject.SurviveSceneLoads(obj);
        }

        return stored;
    }

    /// <summary>
    /// The steps of a tween: one at once (inside the call that starts the tween), then one at the end of every frame,
    /// each handed the scaled seconds elapsed before it, while <paramref name="target"/> exists and the time lasts.
    /// The tween writes its exact end value after these steps, if the target is still there. With
    /// <paramref name="pastTheEnd"/> false the last step comes while the elapsed time is still short of the
    /// duration (the transform tweens); with true, one more comes when it reaches it exactly (the count-up and fill).
    /// The steps allocate nothing.
    /// </summary>
    public static IEnumerator Steps(Component target, float duration, bool pastTheEnd, Action<float> step)
    {
        var elapsed = 0f;
        var wait = WaitForEndOfFrame.Instance;
        var time = target.SceneObject.Host.Time;
        while (target.Exists() && (pastTheEnd ? elapsed <= duration : elapsed < duration))
        {
            step(elapsed);
            elapsed += time.CurrentDeltaTime;
            yield return wait;
        }
    }
}
