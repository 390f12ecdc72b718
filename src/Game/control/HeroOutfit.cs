using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Rendering;
using VelmoraGames.Data;
using VelmoraGames.GamePlay;
using VelmoraGames.Store;

namespace VelmoraGames;

/// <summary>
/// Dresses the hero in the looks the player wears (bought in the shop): the jelly's colour and pattern on the body,
/// the arms and their tips, the eyes' shape, and a hat on the face. Sits on the rig's root, so it gives the arms
/// their material before they build their meshes; <see cref="Apply"/> changes the looks at once (the shop).
/// </summary>
/// <remarks>Only drawing changes here: no collider, mass or rule of play depends on a look.</remarks>
public class HeroOutfit : Component
{
    public HeroLooksConfig looks = null!;

    /// <summary>The drawn body.</summary>
    public MeshRenderer body = null!;

    /// <summary>The face, whose "LeftEye" and "RightEye" take the eyes' shape and which carries the hat.</summary>
    public Transform face = null!;

    /// <summary>Fades its flash back to the body's colour; optional.</summary>
    public HurtFlash? hurtFlash;

    private readonly List<Transform> eyes = new();
    private readonly List<Vector3> eyeRestScales = new();
    private Material jelly = null!;
    private Material tips = null!;
    private SceneObject? hat;

    /// <summary>The looks worn now.</summary>
    public WornLooks Worn { get; private set; }

    protected override void OnCreated()
    {
        var arms = SceneObject.GetComponentsInChildren<JellyManager>(includeInactive: true);
        jelly = Copy(body.SharedMaterial, "Jelly (look)");
        tips = Copy(arms.Count > 0 ? arms[0].GetComponent<JellyArmLook>()?.tipBall.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial : null, "ArmTip (look)");
        body.SharedMaterial = jelly;
        foreach (var arm in arms)
        {
            arm._material = jelly;
            if (arm.GetComponent<JellyArmLook>() is { } look)
            {
                SetMaterial(look.rootBall, jelly);
                SetMaterial(look.tipBall, tips);
            }
        }

        foreach (var name in (ReadOnlySpan<string>)["LeftEye", "RightEye"])
        {
            if (face.SceneObject.FindChild(name) is { } eye)
            {
                eyes.Add(eye.Transform);
                eyeRestScales.Add(eye.Transform.LocalScale);
            }
        }

        Apply(HeroLooksData.Load(Host));
    }

    /// <summary>Wears the looks <paramref name="data"/> names (those it names but does not own are left off).</summary>
    public void Apply(HeroLooksData data)
    {
        Worn = WornLooks.Of(looks, data);
        jelly.Color = Worn.Colour;
        jelly.Texture = Worn.Pattern;
        tips.Color = Worn.Colour * new Color(0.85f, 0.9f, 0.85f);
        tips.Texture = Worn.Pattern;
        hurtFlash?.SetBase(Worn.Colour, Worn.Pattern);
        for (var i = 0; i < eyes.Count; i++)
        {
            eyes[i].LocalScale = eyeRestScales[i] * Worn.EyeScale;
        }

        SceneObject.Destroy(hat);
        hat = Worn.Hat == HatShape.None ? null : BuildHat(Worn.Hat, Worn.HatColor, face, 1f);
    }

    /// <summary>A hat of primitives under <paramref name="parent"/> (a face whose head is a ball of radius 0.5), drawn with <paramref name="alpha"/>.</summary>
    public static SceneObject BuildHat(HatShape shape, Color color, Transform parent, float alpha)
    {
        var root = new SceneObject("Hat", parent.SceneObject.Host);
        root.Transform.SetParent(parent, keepWorldPose: false);
        var material = new Material(color with { A = alpha }, "Hat") { Specular = 0.3f };
        if (shape == HatShape.TopHat)
        {
            Part(root, PrimitiveShape.Cylinder, new Vector3(0f, 0.66f, -0.04f), new Vector3(0.42f, 0.2f, 0.42f), Quaternion.Identity, material);
            Part(root, PrimitiveShape.Cylinder, new Vector3(0f, 0.47f, -0.04f), new Vector3(0.66f, 0.02f, 0.66f), Quaternion.Identity, material);
            var band = new Material(new Color(0.85f, 0.2f, 0.25f, alpha), "Hat band");
            Part(root, PrimitiveShape.Cylinder, new Vector3(0f, 0.52f, -0.04f), new Vector3(0.43f, 0.035f, 0.43f), Quaternion.Identity, band);
        }
        else
        {
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            Part(root, PrimitiveShape.Box, new Vector3(0.12f, 0.47f, 0.12f), new Vector3(0.2f, 0.13f, 0.06f), tilt, material);
            Part(root, PrimitiveShape.Box, new Vector3(-0.12f, 0.47f, 0.12f), new Vector3(0.2f, 0.13f, 0.06f), Quaternion.Conjugate(tilt), material);
            Part(root, PrimitiveShape.Sphere, new Vector3(0f, 0.47f, 0.13f), new Vector3(0.09f), Quaternion.Identity, material);
        }

        return root;
    }

    private static void Part(SceneObject root, PrimitiveShape shape, Vector3 position, Vector3 scale, Quaternion rotation, Material material)
    {
        var o = new SceneObject(shape.ToString(), root.Host);
        o.Transform.SetParent(root.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().Primitive = shape;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = false;
    }

    private static void SetMaterial(Transform t, Material m)
    {
        if (t.SceneObject.GetComponent<MeshRenderer>() is { } r)
        {
            r.SharedMaterial = m;
        }
    }

    /// <summary>A material of the hero's own, so that nothing else drawn with the authored one changes with the looks.</summary>
    internal static Material Copy(Material? m, string name) => new(m?.Color ?? Color.White, name)
    {
        Texture = m?.Texture,
        Unlit = m?.Unlit ?? false,
        Specular = m?.Specular ?? 0f,
        Smoothness = m?.Smoothness ?? 0.5f,
        RimLight = m?.RimLight ?? 0f,
        Translucency = m?.Translucency ?? 0f,
    };
}

/// <summary>What the hero wears, resolved against the shop's looks: the colour, the pattern, the eyes' scale and the hat.</summary>
public readonly record struct WornLooks(Color Colour, Texture? Pattern, Vector3 EyeScale, HatShape Hat, Color HatColor)
{
    public static WornLooks Of(HeroLooksConfig config, HeroLooksData data)
    {
        var colour = data.WornLook(config, LookPart.Colour);
        var pattern = data.WornLook(config, LookPart.Pattern);
        var eyes = data.WornLook(config, LookPart.Eyes);
        var hat = data.WornLook(config, LookPart.Hat);
        return new WornLooks(colour?.color ?? new Color(0.37f, 0.82f, 0.29f), pattern?.pattern, eyes?.eyeScale ?? Vector3.One, hat?.hat ?? HatShape.None, hat?.color ?? Color.Black);
    }
}
