/*
 * Exercises the transform hierarchy through scene objects: axis directions, how a child's world
 * pose is composed from its parents, reparenting, rotations built from a direction, and component
 * searches through the tree. The constructor gives each test a fresh host with a scene loaded,
 * which the objects then join, and Dispose releases the host. Vectors are compared through Near,
 * because rotations leave rounding errors that exact equality would reject.
 */
using System.Numerics;
using JellyReach.Engine;

namespace JellyReach.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineHost host = new();

    public TransformTests()
    {
        // The loader does nothing and is set before LoadScene, so the test's own objects are what
        // fills the scene.
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance bounds the whole error and not each axis alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_FollowTheGameConvention()
    {
        var o = new SceneObject("o", host);
        Near(Vector3.UnitX, o.Transform.Right);
        Near(Vector3.UnitY, o.Transform.Up);
        Near(Vector3.UnitZ, o.Transform.Forward);

        // A quarter turn about up turns forward toward right.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Right);
    }

    [Fact]
    public void WorldPose_ComposesThroughParents_WithScale()
    {
        var p = new SceneObject("p", host);
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", host);
        c.Transform.SetParent(p.Transform, keepWorldPose: false);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), the
        // quarter turn carries it to (2, 0, 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        Near(new Vector3(12, 0, 0), p.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), p.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));

        c.Transform.Position = new Vector3(10, 4, 0);
        // Setting the world position runs the same steps backwards: the offset from the parent is
        // (0, 4, 0), the turn about Y leaves it alone, and dividing by the scale of 2 gives (0, 2,
        // 0).
        Near(new Vector3(0, 2, 0), c.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_KeepsWorldPose_OrKeepsLocalValues()
    {
        var a = new SceneObject("a", host);
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        a.Transform.LocalScale = new Vector3(3, 3, 3);
        var b = new SceneObject("b", host);
        b.Transform.Position = new Vector3(-4, 5, 6);
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 1.1f);
        var worldPos = b.Transform.Position;
        var worldFwd = b.Transform.Forward;

        b.Transform.SetParent(a.Transform, keepWorldPose: true);
        Near(worldPos, b.Transform.Position);
        Near(worldFwd, b.Transform.Forward);
        // The parent is scaled by 3, so the world scale stays one only if the local scale was
        // reduced to a third.
        Near(Vector3.One, b.Transform.LossyScale);
        Assert.DoesNotContain(b, host.Scene.Roots);

        var local = b.Transform.LocalPosition;
        b.Transform.SetParent(null, keepWorldPose: false);
        // With no parent, local values are world values, so the kept local position now reads as
        // the world position and the object moves.
        Near(local, b.Transform.Position);
        Assert.Contains(b, host.Scene.Roots);
    }

    [Fact]
    public void UpSetter_IsShortestRotationFromWorldUp_AndLookRotationHonoursHint()
    {
        var o = new SceneObject("o", host);
        o.Transform.Up = Vector3.UnitX;
        Near(Vector3.UnitX, o.Transform.Up);
        Near(Vector3.UnitZ, o.Transform.Forward); // turning about Z leaves forward alone
        // The shortest turn from +Y to +X is a quarter turn about Z, which carries +X to -Y.
        Near(-Vector3.UnitY, o.Transform.Right);

        o.Transform.Up = -Vector3.UnitY; // opposite: any half turn, but up must land exactly
        Near(-Vector3.UnitY, o.Transform.Up);

        o.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0, -1), Vector3.UnitY);
        Near(new Vector3(0, 0, -1), o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Near(-Vector3.UnitX, o.Transform.Right);
    }

    [Fact]
    public void DescendantSearch_IsRootFirstDepthFirst_AndSkipsInactiveUnlessAsked()
    {
        var root = new SceneObject("root", host);
        var a = new SceneObject("a", host);
        var a1 = new SceneObject("a1", host);
        var b = new SceneObject("b", host);
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        // Markers are added in an order unlike the tree's, so the expected lists can only come
        // from walking the hierarchy.
        foreach (var o in new[] { b, a1, root, a })
        {
            o.AddComponent<Marker>().Tag = o.Name;
        }

        var found = root.GetComponentsInChildren<Marker>();
        Assert.Equal(new[] { "root", "a", "a1", "b" }, found.Select(m => m.Tag));

        a.SetActive(false);
        // a1 was not switched off itself, but its inactive parent hides it too.
        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.Tag));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Tag));
        Assert.Equal("a1", a1.GetComponentInParent<Marker>(includeInactive: true)!.Tag); // self first
        var bare = new SceneObject("bare", host);
        bare.Transform.SetParent(a1.Transform);
        // bare has no marker of its own, so the search climbs to the nearest ancestor that has
        // one.
        Assert.Equal("a1", bare.GetComponentInParent<Marker>(includeInactive: true)!.Tag);
        Assert.Equal("root", host.Scene.FindFirst<Marker>()!.Tag);
        Assert.Same(b.GetComponent<Marker>(), root.Transform.GetChild(1).SceneObject.GetComponent<Marker>());
    }

    private sealed class Marker : Component
    {
        public string Tag = "";
    }
}
