using System.Numerics;

namespace JellyReach.Engine.Rendering;

/// <summary>A transform channel an <see cref="AnimationClip"/> curve drives.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Degrees about the local X axis.</summary>
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
}

/// <summary>One curve of a clip: which object (a path of child names below the player's object, "" = itself) and which channel.</summary>
[Content.ContentRecord]
public sealed class AnimationCurveBinding
{
    /// <summary>Child names joined by '/', relative to the player's object; empty for the object itself.</summary>
    public string Path { get; set; } = "";

    public AnimatedProperty Property { get; set; }

    public KeyframedCurve Curve { get; set; } = new();
}

/// <summary>
/// A keyframed clip for the <see cref="AnimationPlayer"/>. Curve values are offsets from the pose each object had
/// when the player first played: positions add (world units), rotations add as Euler degrees (applied Z, X, then Y,
/// after the rest rotation), scales multiply (an unanimated scale channel stays 1).
/// </summary>
/// <remarks>
/// In content: <c>"Clips": [{ "Name": "Walk", "Length": 0.6, "Curves": [{ "Path": "Leg_L", "Property": "RotationX",
/// "Curve": [[0, 30], [0.3, -30], [0.6, 30]] }] }]</c>.
/// </remarks>
[Content.ContentRecord]
public sealed class AnimationClip
{
    public string Name { get; set; } = "Take";

    /// <summary>Seconds; the clip wraps (when <see cref="Loop"/>) or ends here.</summary>
    public float Length { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    public List<AnimationCurveBinding> Curves { get; set; } = new();
}

/// <summary>
/// The simple (legacy) animation player: plays one <see cref="AnimationClip"/> at a time on its object's hierarchy,
/// in scaled game time. <see cref="Stop"/> halts it and leaves every object where the clip put it.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private Channel[] channels = [];
    private Target[] targets = [];
    private Vector3[] scratchPosition = [];
    private Vector3[] scratchRotation = [];
    private Vector3[] scratchScale = [];
    private AnimationClip? playing;
    private float time;

    public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>Play the first clip when the component becomes enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    public bool IsPlaying => playing is not null;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => time;

    /// <summary>Plays the first clip; false when there is none.</summary>
    public bool Play() => Clips.Count > 0 && Play(Clips[0]);

    /// <summary>Plays the clip with this name from its start; false (and a warning) when there is none.</summary>
    public bool Play(string clipName)
    {
        foreach (var c in Clips)
        {
            if (c.Name == clipName)
            {
                return Play(c);
            }
        }

        Log.Warning($"Animation player on '{SceneObject.Name}' has no clip '{clipName}'.");
        return false;
    }

    /// <summary>Stops playback; the objects keep their current pose.</summary>
    public void Stop()
    {
        playing = null;
        time = 0f;
    }

    protected internal override void OnEnabled()
    {
        if (PlayAutomatically && playing is null)
        {
            Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (playing is null)
        {
            return;
        }

        time += Host.Time.CurrentDeltaTime * Speed;
        var length = MathF.Max(1e-4f, playing.Length);
        if (time >= length)
        {
            if (playing.Loop)
            {
                time %= length;
            }
            else
            {
                Sample(length);
                playing = null;
                return;
            }
        }

        Sample(time);
    }

    private bool Play(AnimationClip clip)
    {
        Bind(clip);
        playing = clip;
        time = 0f;
        Sample(0f);
        return true;
    }

    private void Bind(AnimationClip clip)
    {
        var targetList = new List<Target>(targets);
        var channelList = new List<Channel>();
        foreach (var b in clip.Curves)
        {
            var t = Resolve(b.Path);
            if (t is null)
            {
                Log.Warning($"Animation clip '{clip.Name}' on '{SceneObject.Name}' names '{b.Path}', which is not below it.");
                continue;
            }

            var index = targetList.FindIndex(x => x.Transform == t);
            if (index < 0)
            {
                // The rest pose is taken the first time an object is animated and kept for every later clip.
                targetList.Add(new Target(t, t.LocalPosition, t.LocalRotation, t.LocalScale));
                index = targetList.Count - 1;
            }

            channelList.Add(new Channel(index, b.Property, b.Curve));
            var kind = b.Property switch
            {
                <= AnimatedProperty.PositionZ => Animated.Position,
                <= AnimatedProperty.RotationZ => Animated.Rotation,
                _ => Animated.Scale,
            };
            targetList[index] = targetList[index] with { Channels = targetList[index].Channels | kind };
        }

        targets = targetList.ToArray();
        channels = channelList.ToArray();
        scratchPosition = new Vector3[targets.Length];
        scratchRotation = new Vector3[targets.Length];
        scratchScale = new Vector3[targets.Length];
    }

    private Transform? Resolve(string path)
    {
        var t = Transform;
        if (string.IsNullOrEmpty(path))
        {
            return t;
        }

        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in t.Children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    private void Sample(float at)
    {
        var pos = scratchPosition;
        var rot = scratchRotation;
        var scl = scratchScale;
        Array.Clear(pos);
        Array.Clear(rot);
        Array.Fill(scl, Vector3.One);
        foreach (var c in channels)
        {
            var v = c.Curve.Evaluate(at);
            switch (c.Property)
            {
                case AnimatedProperty.PositionX: pos[c.Target].X = v; break;
                case AnimatedProperty.PositionY: pos[c.Target].Y = v; break;
                case AnimatedProperty.PositionZ: pos[c.Target].Z = v; break;
                case AnimatedProperty.RotationX: rot[c.Target].X = v; break;
                case AnimatedProperty.RotationY: rot[c.Target].Y = v; break;
                case AnimatedProperty.RotationZ: rot[c.Target].Z = v; break;
                case AnimatedProperty.ScaleX: scl[c.Target].X = v; break;
                case AnimatedProperty.ScaleY: scl[c.Target].Y = v; break;
                default: scl[c.Target].Z = v; break;
            }
        }

        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (!t.Transform.Exists())
            {
                continue;
            }

            // Only what the clips animate is written: every write re-marks the object's whole subtree as moved.
            if ((t.Channels & Animated.Position) != 0)
            {
                t.Transform.LocalPosition = t.RestPosition + pos[i];
            }

            if ((t.Channels & Animated.Rotation) != 0)
            {
                var r = rot[i] * MathUtil.Deg2Rad;
                t.Transform.LocalRotation = t.RestRotation * Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
            }

            if ((t.Channels & Animated.Scale) != 0)
            {
                t.Transform.LocalScale = t.RestScale * scl[i];
            }
        }
    }

    [Flags]
    private enum Animated : byte
    {
        Position = 1,
        Rotation = 2,
        Scale = 4,
    }

    /// <summary>An animated object, its rest pose, and which of its channels any clip bound so far drives.</summary>
    private readonly record struct Target(Transform Transform, Vector3 RestPosition, Quaternion RestRotation, Vector3 RestScale, Animated Channels = 0);

    private readonly record struct Channel(int Target, AnimatedProperty Property, KeyframedCurve Curve);
}
