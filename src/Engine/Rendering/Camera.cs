using System.Numerics;

namespace JellyReach.Engine.Rendering;

/// <summary>A ray from a camera into the world: origin on the near plane and a unit direction.</summary>
public readonly record struct CameraRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera at its object's transform, looking along the object's forward axis with its up axis up.
/// The picture follows the game's axes: a camera looking along +Z with up +Y shows world +X on the right.
/// Screen points are pixels with x to the right and y upward, (0, 0) at the bottom-left corner.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane in world units.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane in world units.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour the picture is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Of several enabled cameras, the one with the highest depth draws the scene.</summary>
    public int Depth { get; set; }

    /// <summary>The camera that draws <paramref name="host"/>'s scene, or none.</summary>
    public static Camera? MainOf(EngineHost host) => RenderWorld.Of(host).MainCamera;

    /// <summary>Width over height of the screen this camera draws to.</summary>
    public float Aspect
    {
        get
        {
            var s = Screen.Of(Host);
            return s.Height > 0 ? (float)s.Width / s.Height : 1f;
        }
    }

    /// <summary>
    /// World to view space (row vectors, as System.Numerics multiplies): x right, y up, z forward (the view is
    /// left-handed like the world).
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            var r = t.Right;
            var u = t.Up;
            var f = t.Forward;
            return new Matrix4x4(
                r.X, u.X, f.X, 0f,
                r.Y, u.Y, f.Y, 0f,
                r.Z, u.Z, f.Z, 0f,
                -Vector3.Dot(pos, r), -Vector3.Dot(pos, u), -Vector3.Dot(pos, f), 1f);
        }
    }

    /// <summary>View space to clip space with OpenGL depth (-1 at the near plane, +1 at the far plane), row vectors.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var n = NearClip;
        var f = FarClip;
        return new Matrix4x4(
            1f / (aspect * t), 0f, 0f, 0f,
            0f, 1f / t, 0f, 0f,
            0f, 0f, (f + n) / (f - n), 1f,
            0f, 0f, -2f * f * n / (f - n), 0f);
    }

    /// <summary>
    /// A world point on the screen: x, y in pixels (x right, y up) and z = its distance in front of the camera along
    /// the view axis (negative behind the camera).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Screen.Of(Host);
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(Aspect));
        var w = clip.W;
        if (MathF.Abs(w) < 1e-12f)
        {
            w = 1e-12f;
        }

        return new Vector3((clip.X / w + 1f) * 0.5f * s.Width, (clip.Y / w + 1f) * 0.5f * s.Height, clip.W);
    }

    /// <summary>The ray from the camera through a screen point in pixels (x right, y up).</summary>
    public CameraRay ScreenPointToRay(Vector2 screen)
    {
        var s = Screen.Of(Host);
        var ndcX = s.Width > 0 ? screen.X / s.Width * 2f - 1f : 0f;
        var ndcY = s.Height > 0 ? screen.Y / s.Height * 2f - 1f : 0f;
        var t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var viewDir = new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
        var tr = Transform;
        var worldDir = tr.Right * viewDir.X + tr.Up * viewDir.Y + tr.Forward * viewDir.Z;
        var origin = tr.Position + worldDir * NearClip;
        return new CameraRay(origin, Vector3.Normalize(worldDir));
    }

    protected internal override void OnEnabled() => RenderWorld.Add(RenderWorld.Of(Host).Cameras, this);

    protected internal override void OnDisabled() => RenderWorld.Of(Host).Cameras.Remove(this);
}

/// <summary>
/// Sunlight: parallel rays travelling along the object's forward axis. Lit materials show
/// colour × (ambient + light colour × intensity × max(0, N·(−forward))).
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface regardless of its direction.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.38f);

    /// <summary>Direction the light travels in (world, unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => RenderWorld.Add(RenderWorld.Of(Host).Lights, this);

    protected internal override void OnDisabled() => RenderWorld.Of(Host).Lights.Remove(this);
}
