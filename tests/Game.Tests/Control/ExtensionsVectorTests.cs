/*
 * Checks ToLocal and ToWorld, which convert a point between world space and a transform's frame.
 * Both measure from the parent's position along its unit right, up and forward axes and ignore
 * scale, unlike the engine's TransformPoint. MakeParent builds the parents for the two
 * table-driven tests; the last test uses a parent with round numbers, so that its results can be
 * worked out by hand.
 */
using System.Numerics;
using JellyReach.Engine;
using VelmoraGames;

namespace JellyReach.Game.Tests.Control;

public sealed class ExtensionsVectorTests : IDisposable
{
    private readonly EngineHost host = new();

    public ExtensionsVectorTests()
    {
        // The loader does nothing, so scene 0 holds only what the tests put there.
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<Vector3, Vector3, float, Vector3> Parents => new()
    {
        // parent position, rotation axis, rotation degrees, parent scale
        { Vector3.Zero, Vector3.UnitY, 0f, Vector3.One },
        { new Vector3(1, 2, 3), Vector3.UnitY, 90f, new Vector3(2, 2, 2) },
        { new Vector3(-4, 0.5f, 7), Vector3.Normalize(new Vector3(1, 2, -3)), 137f, new Vector3(0.5f, 3, -1) },
        { new Vector3(10, -10, 0), Vector3.UnitZ, -60f, new Vector3(5, 0.1f, 1) },
    };

    private Transform MakeParent(Vector3 position, Vector3 axis, float degrees, Vector3 scale)
    {
        // A rotated, scaled grandparent as well, so the world axes come out of a chain.
        var grand = new SceneObject("grand", host).Transform;
        grand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        grand.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var parent = new SceneObject("parent", host).Transform;
        // Parented before its pose is set: Position and Rotation are then given in world space,
        // while the scale stays local and combines with the grandparent's 1.5.
        parent.SetParent(grand, keepWorldPose: false);
        parent.Position = position;
        parent.Rotation = Quaternion.CreateFromAxisAngle(axis, degrees * MathUtil.Deg2Rad);
        parent.LocalScale = scale;
        return parent;
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void ToWorldOfToLocal_GivesThePointBack_WhateverTheParentsRotationAndScale(Vector3 position, Vector3 axis, float degrees, Vector3 scale)
    {
        var parent = MakeParent(position, axis, degrees, scale);
        foreach (var p in new[] { Vector3.Zero, new Vector3(3, -2, 5), new Vector3(-100, 40, 0.25f) })
        {
            // The tolerance is ten times that of AssertNear, as the farthest point lies over 100
            // units out, where floats are coarser.
            var back = p.ToLocal(parent).ToWorld(parent);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void ToLocal_MeasuresAlongTheParentsUnitAxes_IgnoringScale(Vector3 position, Vector3 axis, float degrees, Vector3 scale)
    {
        var parent = MakeParent(position, axis, degrees, scale);
        var origin = parent.Position;
        Assert.True(origin.ToLocal(parent).Length() < 1e-4f);
        AssertNear(new Vector3(0, 0, 1), (origin + parent.Forward).ToLocal(parent));
        // The factors on right, up and forward must come back as x, y and z, even for the parent
        // with a scale of -1.
        AssertNear(new Vector3(2, -3, 0.5f), (origin + 2 * parent.Right - 3 * parent.Up + 0.5f * parent.Forward).ToLocal(parent));
    }

    [Fact]
    public void ToWorld_UsesRightUpForward_NotThePlatformsScaledTransform()
    {
        // Turned 90 degrees about up: right is world -Z, forward is world +X.
        var parent = new SceneObject("parent", host).Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);

        // The position plus one unit of right: (1, 2, 3) + (0, 0, -1).
        AssertNear(new Vector3(1, 2, 2), Vector3.UnitX.ToWorld(parent));
        AssertNear(new Vector3(1, 3, 3), Vector3.UnitY.ToWorld(parent));
        AssertNear(new Vector3(2, 2, 3), Vector3.UnitZ.ToWorld(parent));
        // The engine's own conversion scales the offset; ours does not.
        AssertNear(new Vector3(3, 2, 3), parent.TransformPoint(Vector3.UnitZ));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
