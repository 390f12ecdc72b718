/*
 * Checks what Instantiate makes from templates and from live objects: independent copies whose
 * inner references point into the copy, while outside objects and config assets stay shared. Tests
 * load a template through a ContentFixture, instantiate it in the fixture's host, and compare the
 * copies with each other and with the template. ContentProbe and ContentRootProbe record when
 * OnCreated ran and what it could see, which lets the tests tell live copies from dormant template
 * objects.
 */
using System.Numerics;
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

public sealed class InstantiationTests
{
    /// <summary>
    /// Covers each kind of reference the copy tests need: "#tip" and the ref form point inside the
    /// template, "#tip/Nail" goes by id and then child name, and the config is an asset outside it.
    /// </summary>
    private const string Arm = """
        {
          "name": "Arm",
          "components": [
            { "type": "ContentRootProbe" },
            {
              "type": "ContentLinks",
              "tip": "#tip",
              "tipProbe": { "ref": "tip" },
              "chain": ["#tip", "#tip/Nail"],
              "settings": { "a": 3 },
              "curve": [[0, 0], [1, 2]],
              "points": [[1, 2, 3]],
              "config": { "asset": "Configs/Sub" },
            },
          ],
          "children": [
            {
              "name": "Tip", "id": "tip", "position": [0, 1, 0],
              "components": [{ "type": "ContentProbe", "label": "tip" }],
              "children": [{ "name": "Nail" }],
            },
          ],
        }
        """;

    private static ContentFixture ArmFixture() => new(
        ("Pieces/Arm.json", Arm),
        ("Configs/Sub.json", """{ "type": "ContentSubConfig", "coins": 5 }"""));

    /// <summary>
    /// Changes every kind of mutable value in one copy, then checks that the other copy and the
    /// template did not move with it.
    /// </summary>
    [Fact]
    public void TwoInstances_AreIndependent_AndTheirInternalReferencesPointIntoEachCopy()
    {
        using var fx = ArmFixture();
        var template = fx.Library.LoadTemplate("Pieces/Arm");

        var a = fx.Library.Instantiate(template).GetComponent<ContentLinks>()!;
        var b = fx.Library.Instantiate(template).GetComponent<ContentLinks>()!;

        Assert.Same(a.Transform, a.tip!.Parent);
        Assert.Same(b.Transform, b.tip!.Parent);
        Assert.Same(a.tip.SceneObject.GetComponent<ContentProbe>(), a.tipProbe);
        Assert.Equal(new[] { a.tip, a.tip.GetChild(0) }, a.chain);
        // Config assets are the exception to copying: both instances hold the same object.
        Assert.Same(a.config, b.config);

        // The changes are made in place rather than by assigning new objects, since only in-place
        // changes would show through a list, curve or settings object shared by mistake.
        a.settings.a = 99;
        a.curve.AddKey(0.5f, 10f);
        a.points[0] = Vector3.Zero;
        a.chain.Clear();
        a.tip.LocalPosition = new Vector3(5, 5, 5);

        Assert.Equal(3, b.settings.a);
        // The curve runs from (0, 0) to (1, 2), giving 1 at 0.5; with a shared curve the key added
        // to the first copy would give 10.
        Assert.Equal(1f, b.curve.Evaluate(0.5f), 4);
        Assert.Equal(new Vector3(1, 2, 3), b.points[0]);
        Assert.Equal(2, b.chain.Count);
        Assert.Equal(new Vector3(0, 1, 0), b.tip.LocalPosition);
        var prototype = template.Root.GetComponent<ContentLinks>()!;
        Assert.Equal(3, prototype.settings.a);
        Assert.Same(template.Root.Transform, prototype.tip!.Parent);
    }

    [Fact]
    public void Instantiate_CreatesEveryComponentBeforeItReturns_InHierarchyOrder()
    {
        using var fx = ArmFixture();

        var level = fx.Library.Instantiate(fx.Library.LoadTemplate("Pieces/Arm"));

        var root = level.GetComponent<ContentRootProbe>()!;
        var tip = level.GetComponentInChildren<ContentProbe>()!;
        // The root's OnCreated already found the tip below it, so the hierarchy must be complete
        // before the first OnCreated runs.
        Assert.Same(tip, root.foundAtCreation);
        Assert.True(tip.wasCreated);
        // A single entry shows that the tip was created once and that loading the template created
        // nothing.
        Assert.Equal(new[] { "tip" }, fx.Log.Entries);
        Assert.Same(level, fx.Host.Scene.Roots.Single());
    }

    [Fact]
    public void Instantiate_AtAWorldPose_UnderARotatedParent()
    {
        using var fx = ArmFixture();
        var parent = new SceneObject("Parent", fx.Host);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

        // The position and rotation are given in world space and must hold despite the turned,
        // shifted parent; the overload without them keeps the template's local pose.
        var arm = fx.Library.Instantiate(fx.Library.LoadTemplate("Pieces/Arm"), new Vector3(1, 2, 3), rotation, parent.Transform);
        var plain = fx.Library.Instantiate(fx.Library.LoadTemplate("Pieces/Arm"), parent.Transform);

        Assert.Same(parent.Transform, arm.Transform.Parent);
        AssertClose(new Vector3(1, 2, 3), arm.Transform.Position);
        Assert.True(Quaternion.Dot(rotation, arm.Transform.Rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);
        // The tip is at (0, 1, 0) locally. The parent's quarter turn about Y leaves that
        // unchanged, and its offset of 10 on X gives (10, 1, 0).
        AssertClose(new Vector3(10, 1, 0), plain.Transform.Find("Tip").Position);
    }

    /// <summary>
    /// Copies an object built in code, not a template, so it also covers state that content files
    /// did not set: layer, active and enabled flags, and run-time fields.
    /// </summary>
    [Fact]
    public void CopyingALiveObject_RemapsInsideReferences_KeepsOutsideOnes_AndLeavesRunTimeFieldsBehind()
    {
        using var fx = ArmFixture();
        var outside = new SceneObject("Outside", fx.Host);
        var original = new SceneObject("Original", fx.Host);
        var child = new SceneObject("Child", fx.Host);
        child.Transform.SetParent(original.Transform, false);
        child.SetActive(false);
        original.Layer = 4;
        var links = original.AddComponent<ContentLinks>();
        links.tip = child.Transform;
        links.outside = outside;
        links.chain.Add(child.Transform);
        // One chain entry lies inside the copied tree and one outside, so a single list must have
        // one item remapped and the other kept.
        links.chain.Add(outside.Transform);
        // The delegate, the NonSerialized field and the ContentIgnore field must all stay behind;
        // the copy keeps their initial values, which for handle is an empty string and not null.
        links.handler = () => { };
        links.runtimeCounter = 42;
        links.handle = "gpu-7";
        links.Enabled = false;

        // Passing a component copies its whole object and returns the matching component of the
        // copy.
        var copyLinks = fx.Library.Instantiate(links, outside.Transform);

        var copy = copyLinks.SceneObject;
        Assert.NotSame(original, copy);
        Assert.Same(outside.Transform, copy.Transform.Parent);
        Assert.Equal(4, copy.Layer);
        Assert.False(copyLinks.Enabled);
        var copyChild = copy.Transform.GetChild(0);
        Assert.False(copyChild.SceneObject.ActiveSelf);
        Assert.Same(copyChild, copyLinks.tip);
        Assert.Same(outside, copyLinks.outside);
        Assert.Equal(new[] { copyChild, outside.Transform }, copyLinks.chain);
        Assert.NotSame(links.chain, copyLinks.chain);
        Assert.Null(copyLinks.handler);
        Assert.Equal(0, copyLinks.runtimeCounter);
        Assert.Equal("", copyLinks.handle);
        Assert.NotSame(links.settings, copyLinks.settings);
    }

    [Fact]
    public void ATemplateObjectInAField_NeverComesAlive_AndInstantiatesIntoLiveCopies()
    {
        using var fx = new ContentFixture(
            ("Pieces/Panel.json", """{ "name": "Panel", "components": [{ "type": "ContentProbe", "label": "panel" }] }"""),
            ("Scenes/Main.json", """
                { "objects": [{ "name": "Arm", "components": [
                  { "type": "ContentSpawner", "handle": "Pieces/Panel", "panel": { "template": "Pieces/Panel" } },
                ] }] }
                """));
        fx.Host.LoadScene(0);
        var spawner = fx.Host.Scene.FindFirst<ContentSpawner>()!;
        // Lets frames pass so that a creation merely put off until later would have happened
        // before the checks below.
        fx.Host.RunFrames(2);

        // Both ways of naming the template lead to one shared object: a Transform field receives
        // the transform of the template's root.
        Assert.Same(spawner.handle!.Root.Transform, spawner.panel);
        Assert.False(spawner.panel!.SceneObject.ActiveInHierarchy);
        Assert.False(spawner.panel.GetComponent<ContentProbe>()!.wasCreated);

        var a = Resources.Of(fx.Host).Instantiate(spawner.panel, spawner.Transform);
        var b = Resources.Of(fx.Host).Instantiate(spawner.handle);

        Assert.Same(spawner.Transform, a.Parent);
        Assert.True(a.GetComponent<ContentProbe>()!.wasCreated);
        Assert.True(b.GetComponent<ContentProbe>()!.wasCreated);
        // Exactly two entries, one per copy; a third would mean the template object itself had
        // come alive.
        Assert.Equal(new[] { "panel", "panel" }, fx.Log.Entries);
        Assert.False(spawner.panel.GetComponent<ContentProbe>()!.wasCreated);
    }

    /// <summary>
    /// Allows for float rounding in the rotated transforms, where exact equality would be too
    /// strict.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

internal static class TransformTestExtensions
{
    /// <summary>
    /// The null-forgiving mark checks nothing at run time, so a wrong name fails with a
    /// NullReferenceException here.
    /// </summary>
    public static Transform Find(this Transform t, string name) => t.SceneObject.FindChild(name)!.Transform;
}
