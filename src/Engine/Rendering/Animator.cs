using System.Numerics;

namespace JellyReach.Engine.Rendering;

/// <summary>The shapes of motion an <see cref="Animator"/> trigger can play.</summary>
public enum MotionKind
{
    /// <summary>Jumps up by the amplitude (world units) and lands, squashing a little on landing.</summary>
    Hop,

    /// <summary>Turns once about the object's up axis per repeat.</summary>
    Spin,

    /// <summary>Pulses the scale: wider and lower, then back (amplitude = fraction of size).</summary>
    Squash,

    /// <summary>Rocks about the forward axis (amplitude = degrees), dying out.</summary>
    Shake,
}

/// <summary>What an <see cref="Animator"/> plays when its trigger is set.</summary>
[Content.ContentRecord]
public sealed class ProceduralMotion
{
    /// <summary>Name of the trigger that plays this motion (for example "happy").</summary>
    public string Trigger { get; set; } = "";

    public MotionKind Kind { get; set; } = MotionKind.Hop;

    /// <summary>Seconds of one repeat.</summary>
    public float Duration { get; set; } = 0.5f;

    /// <summary>Size of the motion; its unit depends on <see cref="Kind"/>.</summary>
    public float Amplitude { get; set; } = 0.5f;

    /// <summary>How many times the motion runs back to back.</summary>
    public int Repeats { get; set; } = 1;
}

/// <summary>
/// Plays short procedural motions on its object (or on <see cref="Target"/>) when a named trigger is set. The
/// motion moves the target away from its pose at the start and puts it back exactly when it ends. Setting a
/// trigger while a motion plays starts the new one from the rest pose. By default the animator knows one trigger,
/// "happy": two hops of 0.3 units.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private ProceduralMotion? current;
    private Transform? target;
    private float time;
    private Vector3 restPosition;
    private Quaternion restRotation;
    private Vector3 restScale;

    /// <summary>The motions by trigger; the first with a matching name is played.</summary>
    public List<ProceduralMotion> Motions { get; set; } = new()
    {
        new ProceduralMotion { Trigger = "happy", Kind = MotionKind.Hop, Duration = 0.45f, Amplitude = 0.3f, Repeats = 2 },
    };

    /// <summary>The transform moved; null means this object's own.</summary>
    public Transform? Target { get; set; }

    /// <summary>True while a motion plays.</summary>
    public bool IsPlaying => current is not null;

    /// <summary>The trigger of the motion playing, or null.</summary>
    public string? PlayingTrigger => current?.Trigger;

    /// <summary>How many times a known trigger started its motion (each call restarts it).</summary>
    public int MotionsStarted { get; private set; }

    /// <summary>Whether a motion answers to this trigger.</summary>
    public bool HasTrigger(string name) => Find(name) is not null;

    /// <summary>Plays the motion of this trigger. An unknown trigger changes nothing and logs one warning per name.</summary>
    public void SetTrigger(string name)
    {
        var motion = Find(name);
        if (motion is null)
        {
            if (warned.Add(name))
            {
                Log.Warning($"Animator on '{SceneObject.Name}' has no trigger '{name}'.");
            }

            return;
        }

        Restore();
        target = Target ?? Transform;
        restPosition = target.LocalPosition;
        restRotation = target.LocalRotation;
        restScale = target.LocalScale;
        current = motion;
        time = 0f;
        MotionsStarted++;
    }

    /// <summary>Ends the motion now and puts the target back in its rest pose.</summary>
    public void StopMotion() => Restore();

    protected internal override void OnFrame()
    {
        if (current is null || !target.Exists())
        {
            current = null;
            return;
        }

        time += Host.Time.CurrentDeltaTime;
        var m = current;
        var repeats = Math.Max(1, m.Repeats);
        var length = MathF.Max(1e-3f, m.Duration) * repeats;
        if (time >= length)
        {
            Restore();
            return;
        }

        var phase = time / MathF.Max(1e-3f, m.Duration);
        var u = phase - MathF.Floor(phase); // 0..1 inside the current repeat
        var a = m.Amplitude;
        switch (m.Kind)
        {
            case MotionKind.Hop:
                {
                    var lift = 4f * u * (1f - u);
                    var squash = u > 0.8f ? MathF.Sin((u - 0.8f) / 0.2f * MathF.PI) * 0.15f : 0f;
                    target.LocalPosition = restPosition + new Vector3(0f, a * lift, 0f);
                    target.LocalScale = restScale * new Vector3(1f + squash, 1f - squash, 1f + squash);
                    break;
                }

            case MotionKind.Spin:
                {
                    var ease = u * u * (3f - 2f * u);
                    target.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, ease * MathF.PI * 2f);
                    break;
                }

            case MotionKind.Squash:
                {
                    var s = MathF.Sin(u * MathF.PI) * a;
                    target.LocalScale = restScale * new Vector3(1f + s, 1f - s, 1f + s);
                    break;
                }

            default:
                {
                    var fade = 1f - time / length;
                    var angle = MathF.Sin(u * MathF.PI * 2f) * a * MathUtil.Deg2Rad * fade;
                    target.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                    break;
                }
        }
    }

    protected internal override void OnDisabled() => Restore();

    private ProceduralMotion? Find(string name)
    {
        foreach (var m in Motions)
        {
            if (m.Trigger == name)
            {
                return m;
            }
        }

        return null;
    }

    private void Restore()
    {
        if (current is not null && target.Exists())
        {
            target.LocalPosition = restPosition;
            target.LocalRotation = restRotation;
            target.LocalScale = restScale;
        }

        current = null;
    }
}
