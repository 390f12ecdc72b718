using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.Storage;
using JellyReach.Engine.UI;

namespace VelmoraGames.GamePlay;

/// <summary>
/// The ghost: a see-through copy of the hero, in the player's looks, that retraces the best win of the level being
/// played, started with the level's clock. It is drawing only (no collider, no trigger, no body), so it can never
/// touch the play; without a window it is never made. A switch in the pause screen turns ghosts off and on (saved
/// under "GhostsOn", 1 or 0).
/// </summary>
public class GhostRunner : Component
{
    public const string GhostsOnKey = "GhostsOn";

    public GamePlayManager gamePlayManager = null!;

    /// <summary>The hero's looks, worn by the ghost too; optional.</summary>
    public HeroOutfit? outfit;

    /// <summary>The pause screen's switch and its caption; optional.</summary>
    public Button? switchButton;
    public TextLabel? switchText;

    /// <summary>How opaque the ghost is, 0 to 1.</summary>
    public float alpha = 0.4f;

    /// <summary>Radius of the drawn arms, world units.</summary>
    public float armRadius = 0.22f;

    private readonly List<Transform> arms = new();
    private GhostRun? run;
    private SceneObject? root;
    private Transform body = null!;
    private bool on = true;

    /// <summary>True while a ghost is retracing a run in this scene life.</summary>
    public bool IsShown => root.Exists() && root.ActiveSelf;

    /// <summary>The run being retraced, or null.</summary>
    public GhostRun? Run => run;

    /// <summary>Where the ghost's body is drawn now.</summary>
    public Vector3 BodyPosition => root.Exists() ? body.Position : Vector3.Zero;

    protected override void OnCreated()
    {
        on = PersistentStore.Of(Host).GetInt(GhostsOnKey, 1) != 0;
        ShowSwitch();
        if (switchButton is not null)
        {
            switchButton.OnClick += Toggle;
        }
    }

    // After the game flow has loaded the level of this scene life.
    protected override void OnFirstFrame()
    {
        if (!(RenderWorld.Of(Host).IsDrawn || GhostStore.Of(Host).EvenWithoutWindow) || !GameManager.levelManager.Exists())
        {
            return;
        }

        var level = GameManager.levelManager.GetLevelData.number;
        if (GhostRun.HashOfLevel(Host, level) is not { } hash || GhostStore.Of(Host).Find(level, hash, GameRun.Of(Host).DataDirectory, Host.UtcNow) is not { } found)
        {
            return;
        }

        run = found;
        Build(found.Points - 1);
        root!.SetActive(on);
        Pose();
    }

    protected override void OnFrame()
    {
        if (run is not null && on)
        {
            Pose();
        }
    }

    /// <summary>Turns ghosts off or on, saved at once.</summary>
    public void Toggle()
    {
        on = !on;
        PersistentStore.Of(Host).SetInt(GhostsOnKey, on ? 1 : 0);
        ShowSwitch();
        if (root.Exists())
        {
            root.SetActive(on);
            Pose();
        }
    }

    public bool GhostsOn => on;

    private void ShowSwitch()
    {
        if (switchText is not null)
        {
            switchText.Text = on ? "GHOSTS: ON" : "GHOSTS: OFF";
        }
    }

    /// <summary>Puts the ghost where the run was at the level clock's time, between its two nearest samples.</summary>
    private void Pose()
    {
        var r = run!;
        var t = gamePlayManager.GetElapsed * GhostRun.SampleRate;
        var i = Math.Clamp((int)t, 0, r.Samples - 1);
        var j = Math.Min(i + 1, r.Samples - 1);
        var k = Math.Clamp(t - i, 0f, 1f);
        var b = Vector3.Lerp(r.Get(i, 0), r.Get(j, 0), k);
        body.Position = b;
        for (var a = 0; a < arms.Count; a++)
        {
            var tip = Vector3.Lerp(r.Get(i, a + 1), r.Get(j, a + 1), k);
            var d = tip - b;
            var length = d.Length();
            var arm = arms[a];
            arm.Position = (b + tip) * 0.5f;
            arm.Rotation = length > 1e-4f ? FromUp(d / length) : Quaternion.Identity;
            arm.LocalScale = new Vector3(2f * armRadius, MathF.Max(length, 2f * armRadius) * 0.5f, 2f * armRadius);
        }
    }

    /// <summary>The turn that takes +Y onto <paramref name="direction"/> (a unit vector).</summary>
    private static Quaternion FromUp(Vector3 direction)
    {
        var dot = Vector3.Dot(Vector3.UnitY, direction);
        if (dot < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        }

        var axis = Vector3.Cross(Vector3.UnitY, direction);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    private void Build(int armCount)
    {
        var worn = outfit?.Worn ?? default;
        var colour = outfit is null ? new Color(0.37f, 0.82f, 0.29f) : worn.Colour;
        // Unlit: a ghost needs no light or shade, and the window's cheapest surface keeps it within a few per cent of the frame.
        var jelly = new Material(colour with { A = alpha }, "Ghost") { Texture = worn.Pattern, Unlit = true };
        var white = new Material(new Color(1f, 1f, 1f, alpha + 0.2f), "Ghost eye") { Unlit = true };
        root = new SceneObject("Ghost", Host);
        root.Transform.SetParent(Transform, keepWorldPose: false);
        var model = Shape(root.Transform, "Body", PrimitiveShape.Sphere, jelly);
        model.LocalScale = new Vector3(2f);
        body = model;

        // The face looks at the camera (+Z), as the hero's does; sizes in the body's own units (radius 0.5). Blank
        // eyes and one rounded shape an arm keep the ghost to nine draws: in a software-rendered window each draw
        // costs about as much as the pixels it covers.
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var eye = Shape(model, "Eye", PrimitiveShape.Sphere, white);
            eye.LocalPosition = new Vector3(0.16f * side, 0.14f, 0.38f);
            eye.LocalScale = 0.32f * worn.EyeScale.Or(Vector3.One);
        }

        if (worn.Hat != Store.HatShape.None)
        {
            HeroOutfit.BuildHat(worn.Hat, worn.HatColor, model, alpha + 0.1f);
        }

        for (var a = 0; a < armCount; a++)
        {
            arms.Add(Shape(root.Transform, "Arm", PrimitiveShape.Capsule, jelly));
        }
    }

    private static Transform Shape(Transform parent, string name, PrimitiveShape shape, Material material)
    {
        var o = new SceneObject(name, parent.SceneObject.Host);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.AddComponent<MeshFilter>().Primitive = shape;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return o.Transform;
    }
}

internal static class GhostVectors
{
    /// <summary>The vector, or <paramref name="fallback"/> when it is zero (an unset look).</summary>
    public static Vector3 Or(this Vector3 v, Vector3 fallback) => v == Vector3.Zero ? fallback : v;
}
