using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.GamePlay;

/// <summary>
/// Shows which way a wind zone blows: thin streaks drift along the zone's up axis through the box of the zone's
/// trigger, shrinking in and out at its ends. Put it on the wind zone's object, which should not be scaled (size the
/// box collider instead) so the streaks keep their shape. The streaks are spread by a fixed pattern, not by the game's
/// random numbers, so they never change how a replay plays out.
/// </summary>
public class WindStreaks : Component
{
    /// <summary>Number of streaks.</summary>
    public int count = 18;

    /// <summary>Drift speed along the zone's up axis, units per second.</summary>
    public float speed = 7f;

    /// <summary>Length of a streak in the middle of the zone, units.</summary>
    public float length = 1.6f;

    /// <summary>Thickness of a streak, units.</summary>
    public float width = 0.1f;

    /// <summary>Distance over which a streak grows at the zone's entry and shrinks at its exit, units.</summary>
    public float fade = 1.5f;

    /// <summary>The streaks' material (a pale, see-through, unlit colour reads best).</summary>
    public Material? material;

    private Transform[] streaks = [];
    private Vector3 centre;
    private Vector3 size;

    /// <summary>The streaks, for tests and tools.</summary>
    internal IReadOnlyList<Transform> Streaks => streaks;

    protected override void OnCreated()
    {
        var box = GetComponent<BoxCollider>();
        size = box?.Size ?? new Vector3(2f, 6f, 1f);
        centre = box?.Center ?? Vector3.Zero;
        streaks = new Transform[Math.Max(0, count)];
        for (var i = 0; i < streaks.Length; i++)
        {
            var streak = SceneObject.CreateDetached("Streak", Host);
            streak.AddComponent<MeshFilter>().Primitive = PrimitiveShape.Box;
            streak.AddComponent<MeshRenderer>().SharedMaterial = material;
            Host.Attach(streak, Transform);
            // A low-discrepancy spread: even across the zone, and each streak at its own height.
            var across = Fraction(0.5f + i * 0.618034f) - 0.5f;
            var along = Fraction(i * 0.754878f);
            var depth = Fraction(0.3f + i * 0.569840f) - 0.5f;
            streak.Transform.LocalPosition = centre + new Vector3(across * size.X * 0.9f, (along - 0.5f) * size.Y, depth * size.Z * 0.6f);
            streaks[i] = streak.Transform;
        }

        Place(0f);
    }

    // The streaks only show the wind: they drift in drawn frames alone.
    protected override void OnDrawing() => Place(Host.Time.CurrentDeltaTime);

    /// <summary>Moves every streak <paramref name="dt"/> seconds on, wrapping from the zone's top back to its bottom.</summary>
    private void Place(float dt)
    {
        var bottom = centre.Y - size.Y * 0.5f;
        var height = size.Y;
        if (!(height > 0f))
        {
            return;
        }

        for (var i = 0; i < streaks.Length; i++)
        {
            var t = streaks[i];
            var p = t.LocalPosition;
            var y = p.Y + speed * dt;
            if (y > bottom + height)
            {
                y -= height;
            }

            p.Y = y;
            t.LocalPosition = p;
            var edge = MathF.Min(y - bottom, bottom + height - y);
            var grow = fade > 0f ? Math.Clamp(edge / fade, 0f, 1f) : 1f;
            var l = MathF.Max(0.01f, length * grow);
            t.LocalScale = new Vector3(width, MathF.Min(l, 2f * edge + 0.01f), width);
        }
    }

    private static float Fraction(float x) => x - MathF.Floor(x);
}
