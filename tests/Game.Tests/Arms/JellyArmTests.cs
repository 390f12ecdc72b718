/*
 * Checks one arm at a time on a small ArmRig instead of in the full game. A test adds an arm, sets
 * its curves and radii, and calls rig.Start, after which the nodes and the tube exist. It then
 * moves the tip or the body, steps a frame and compares nodes, vertices and normals with values
 * worked out by hand or from the node poses. Tests that place the tip elsewhere also give it a
 * connected collider, because a free tip glides back home.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Rendering;
using VelmoraGames;
using static JellyReach.Game.Tests.Arms.PointFollowerTests;

namespace JellyReach.Game.Tests.Arms;

/// <summary>The arm's build (nodes, tube, binding) and its per-frame shape (curve, rings, travel wave, easing).</summary>
public sealed class JellyArmTests : IDisposable
{
    private readonly ArmRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>An arm standing straight up from the body's centre, 10 units long.</summary>
    private JellyManager UprightArm(float radius = 0.1f, int countH = 4, int countR = 6)
    {
        // With the shoulder on the body's centre, node i stands at y = 10 * i / countH, so the
        // default four segments put the nodes 2.5 apart.
        var arm = rig.AddArm(Vector3.UnitY, length: 10f, shoulderOffset: Vector3.Zero, countH: countH, countR: countR, radius: radius);
        rig.Start();
        return arm;
    }

    [Theory]
    [InlineData("tip moved")]
    [InlineData("body turned")]
    [InlineData("travel wave")]
    [InlineData("radius")]
    [InlineData("profile curve edited")]
    [InlineData("stretch curve replaced")]
    public void AResting_ArmKeepsItsTube_AndEveryChangeOfWhatShapesItRebuildsIt(string change)
    {
        // A frame step skips the rebuild while nothing that shapes the tube changed: each of these must get through.
        var arm = UprightArm(radius: 0.3f);
        // The first step settles the tube and the second, with nothing changed, must leave every
        // vertex exactly equal. Without that baseline the difference asserted at the end could
        // come from an arm that was still moving.
        arm.FrameStep();
        var resting = arm.jellyMesh!.Vertices.ToArray();
        arm.FrameStep();
        Assert.Equal(resting, arm.jellyMesh.Vertices.ToArray());

        switch (change)
        {
            case "tip moved":
                arm.lastPointFollower.Transform.Position += new Vector3(3f, 0f, 0f);
                // The collider marks the tip as holding, so the step does not start drawing it
                // home.
                arm.ConnectedCollider = rig.Wall(new Vector3(20f, 0f, 0f), Vector3.One);
                break;
            case "body turned":
                // (Moved without turning, the tube's vertices would stay: they are offsets from the body.)
                rig.Body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
                break;
            case "travel wave":
                // The constant curve gives the wave its full height, and progress 0.5 is halfway
                // through its fading, so the nodes get offsets that are not zero.
                arm._moveCurve = KeyframedCurve.Constant(1f);
                arm.OnMovePoint(0.5f);
                break;
            case "radius":
                arm._radius = 0.6f;
                break;
            case "profile curve edited":
                // Edits the curve in place: the arm still holds the same object, so comparing
                // references alone would miss this change. The default case covers the opposite, a
                // new curve object.
                arm._smoothCurve.AddKey(0.5f, 3f);
                break;
            default:
                arm._lenghtCurve = KeyframedCurve.Constant(2f);
                break;
        }

        arm.FrameStep();
        Assert.NotEqual(resting, arm.jellyMesh.Vertices.ToArray());
    }

    [Fact]
    public void FourSegmentsAndSixSides_MakeFiveNodes_24Panels_AndBindEveryVertex()
    {
        var arm = UprightArm();

        var nodes = arm.jellyNodes!;
        Assert.Equal(new[] { "Node_0", "Node_1", "Node_2", "Node_3", "Node_4" }, nodes.Select(n => n.node.Name));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, nodes.Select(n => n.index));
        Assert.All(nodes, n => Assert.Same(arm.nodesContent, n.node.Parent));
        Assert.Equal(10f, arm.jellyHeight, 5);

        var mesh = arm.jellyMesh!;
        // Four segments of six sides give 24 panels with four vertices and two triangles each: 96
        // vertices and 48 * 3 indices. An end node touches one row of panels, 6 * 2 = 12 vertices,
        // while an inner node touches the two rows that meet there, 24.
        Assert.Equal(96, mesh.VertexCount);
        Assert.Equal(48 * 3, mesh.IndexCount);
        Assert.Equal(new[] { 12, 24, 24, 24, 12 }, nodes.Select(n => n.indexes.Count));
        Assert.All(nodes, n => Assert.Equal(n.indexes.Count, n.angles.Count));
        // The nodes are 2.5 apart, far more than the tenth within which a vertex is bound, so each
        // of the 96 vertices turns up in exactly one node.
        Assert.Equal(Enumerable.Range(0, 96), nodes.SelectMany(n => n.indexes).Order());

        // One "Mesh" object draws the tube; the panels it was made of are gone.
        var meshObject = arm.meshTransform!.SceneObject;
        Assert.Equal("Mesh", meshObject.Name);
        Assert.Same(arm.Transform, arm.meshTransform.Parent);
        Assert.Same(mesh, meshObject.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.NotNull(meshObject.GetComponent<MeshRenderer>());
        Assert.Equal(new[] { "Nodes", "Direction_0", "Mesh" }, arm.Transform.Children.Select(c => c.Name));
    }

    [Fact]
    public void Binding_MeasuresAnglesFromForward_PositiveTowardRight_AndNeedsTheHeightWithinATenth()
    {
        var node = new SceneObject("Node", rig.Host).Transform;
        var nodes = new List<JellyNode> { new() { node = node } };
        Vector3[] vertices =
        {
            new(1, 0, 0), // right: +pi/2
            new(0, 0, -1), // behind: -pi (the line itself takes the negative sign)
            new(-1, 0, 0), // left: -pi/2
            new(0, 0.09f, 1), // ahead and slightly above: tilted by atan(0.09), on the line, so negative
            new(1, 0.1f, 0), // a tenth above: not bound
            new(MathF.Sqrt(0.5f), -0.05f, MathF.Sqrt(0.5f)), // 45 degrees right
        };

        JellyManager.BindVertices(vertices, nodes);

        // Vertex 4 lies exactly a tenth above the node and is left out, so the limit itself is
        // excluded. The indexes and angles lists run in parallel, which makes the fifth angle
        // belong to vertex 5.
        Assert.Equal(new[] { 0, 1, 2, 3, 5 }, nodes[0].indexes);
        // The angle is measured in space, so a vertex's height tilts it slightly: the last one,
        // 0.05 below the node, gives about 0.787 where pi / 4 is 0.785. Comparing to two decimals
        // absorbs that.
        var expected = new[] { MathF.PI / 2, -MathF.PI, -MathF.PI / 2, -MathF.Atan(0.09f), MathF.PI / 4 };
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], nodes[0].angles[i], 2);
        }
    }

    /// <summary>
    /// In these cases the ring is ten times _radius, multiplied by the stretch curve and by the
    /// profile at the node's fraction of the arm, and not less than minRadius. In the last row node
    /// 1 sits at 0.25, where the profile is 1 - 0.75 * 0.25 = 0.8125, giving 2 * 0.8125 = 1.625. In
    /// the third row the stretch curve at 0.2 gives 1 - 0.5 * 0.2 = 0.9.
    /// </summary>
    public static TheoryData<float, KeyframedCurve?, KeyframedCurve?, float[]> RingCases => new()
    {
        // _radius, _lenghtCurve (null: 1), _smoothCurve (null: 1), ring radius per node
        { 0.1f, null, null, new[] { 1f, 1f, 1f, 1f, 1f } },
        { 0.02f, null, null, new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f } }, // 0.2 raised to minRadius
        { 0.1f, KeyframedCurve.Linear(0, 1, 1, 0.5f), null, new[] { 0.9f, 0.9f, 0.9f, 0.9f, 0.9f } }, // 10 / 50 = 0.2 along the stretch curve
        { 0.2f, null, KeyframedCurve.Linear(0, 1, 1, 0.25f), new[] { 2f, 1.625f, 1.25f, 0.875f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(RingCases))]
    public void EveryNode_CarriesARingWhoseRadiusFollowsTheProfileAndTheStretch(float radius, KeyframedCurve? lenght, KeyframedCurve? smooth, float[] expected)
    {
        var arm = rig.AddArm(Vector3.UnitY, length: 10f, shoulderOffset: Vector3.Zero, radius: radius);
        // Set before rig.Start, because the vertices are read right after it without another
        // frame.
        arm._lenghtCurve = lenght ?? KeyframedCurve.Constant(1f);
        arm._smoothCurve = smooth ?? KeyframedCurve.Constant(1f);
        rig.Start();

        var vertices = arm.jellyMesh!.Vertices.ToArray();
        var normals = arm.jellyMesh.Normals.ToArray();
        var meshPosition = arm.meshTransform!.Position;
        var nodes = arm.jellyNodes!;
        for (var i = 0; i < nodes.Count; i++)
        {
            var centre = nodes[i].node.Position;
            AssertClose(new Vector3(0, 2.5f * i, 0), centre);
            foreach (var v in nodes[i].indexes)
            {
                // From the node's centre to the vertex. Its length is the ring's radius, its y
                // must be 0 because the ring lies flat across an upright arm, and its direction is
                // the outward normal.
                var offset = vertices[v] + meshPosition - centre;
                Assert.Equal(expected[i], offset.Length(), 4);
                Assert.Equal(0f, offset.Y, 4);
                AssertClose(Vector3.Normalize(offset), normals[v]);
            }
        }
    }

    [Fact]
    public void TheTube_FollowsTheTipAndTheShoulder_WithNodesTurnedAlongTheCurve()
    {
        var arm = UprightArm();
        var wall = rig.Wall(new Vector3(50, 0, 0), Vector3.One);
        // Without force the arm does not pull the body toward the tip, so the shoulder stays at
        // the origin and the expected positions remain exact.
        arm.force = 0f;
        arm.ConnectedCollider = wall;
        var tip = arm.lastPointFollower.Transform;
        // The tip must leave the body and be placed in world space. (8, 6) is 10 from the
        // shoulder, the arm's own length, so the curve is a straight line and node 2 belongs at
        // (4, 3).
        tip.SetParent(rig.Root.Transform, true);
        tip.Position = new Vector3(8, 6, 0);

        rig.Host.RunFrame(1f / 60f);

        var nodes = arm.jellyNodes!;
        var axis = Vector3.Normalize(new Vector3(8, 6, 0));
        for (var i = 0; i < nodes.Count; i++)
        {
            AssertClose(new Vector3(8, 6, 0) * (i / 4f), nodes[i].node.Position);
            AssertClose(axis, nodes[i].node.Up);
        }

        Assert.Equal(new Vector3(8, 6, 0), arm.point2.Position);
        Assert.Equal(10f, arm.curve!.CurveLength, 4);
        var vertices = arm.jellyMesh!.Vertices;
        var meshPosition = arm.meshTransform!.Position;
        foreach (var v in nodes[2].indexes)
        {
            // The ring lies across the arm.
            Assert.Equal(0f, Vector3.Dot(vertices[v] + meshPosition - nodes[2].node.Position, axis), 4);
        }
    }

    public static TheoryData<string, float, float, float> BentPoses => new()
    {
        // pose, tip x, tip y, travel-wave progress (1: no wave)
        { "leaning right", 0.96f, 0.72f, 1f },
        { "hanging down and left", -0.36f, -0.84f, 1f },
        { "stretched three times its length", 0.6f, 3.48f, 1f },
        { "flying with the travel wave", 0.72f, 0.72f, 0.3f },
    };

    /// <summary>
    /// Where several nodes bind a vertex, the one with the highest index decides its place. The
    /// test rebuilds the tube from the node poses by writing node after node and compares the
    /// result with the arm's mesh, in poses that turn, stretch and wave the rings.
    /// </summary>
    [Theory]
    [MemberData(nameof(BentPoses))]
    public void ABentArm_ReadsBackEveryVertexOnTheRingOfTheLastNodeThatBindsIt(string pose, float tipX, float tipY, float progress)
    {
        // 12 segments over 1.2 units (a little shorter than the hero's arms): the rings are less than a tenth apart,
        // so most vertices are bound to two or three nodes.
        var arm = rig.AddArm(Vector3.UnitY, length: 1.2f, shoulderOffset: Vector3.Zero, countH: 12, countR: 8, radius: 0.3f);
        // Lowers the limit under the ring's radius, so that it does not level out the differences
        // the two curves make between nodes.
        arm.minRadius = 0.05f;
        arm._lenghtCurve = KeyframedCurve.Linear(0, 1, 1, 0.5f);
        arm._smoothCurve = KeyframedCurve.Linear(0, 1, 1, 0.6f);
        arm._moveCurve = KeyframedCurve.Constant(1f);
        rig.Start();
        var wall = rig.Wall(new Vector3(50, 0, 0), Vector3.One);
        arm.force = 0f;
        arm.ConnectedCollider = wall;
        var tip = arm.lastPointFollower.Transform;
        tip.SetParent(rig.Root.Transform, true);
        tip.Position = new Vector3(tipX, tipY, 0);
        // Has to come before the frame, which moves the nodes by the offsets this call stores.
        arm.OnMovePoint(progress);
        rig.Host.RunFrame(1f / 60f);

        // What rewriting the vertices node after node, from each node's pose, leaves in them.
        var nodes = arm.jellyNodes!;
        var mesh = arm.jellyMesh!;
        var expected = new Vector3[mesh.VertexCount];
        var expectedNormals = new Vector3[mesh.VertexCount];
        // The ascending order matters: a later node overwrites what an earlier one wrote to a
        // shared vertex, so the last writer remains.
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i].node;
            var r = arm.RadiusAt((float)i / (nodes.Count - 1));
            for (var k = 0; k < nodes[i].indexes.Count; k++)
            {
                // Turns the bound angle back into a direction: 0 gives Forward and pi / 2 gives
                // Right, matching the way binding measures it. Right and Forward are perpendicular
                // unit vectors, so the sum has length 1 and serves as the normal too.
                var direction = MathF.Sin(nodes[i].angles[k]) * n.Right + MathF.Cos(nodes[i].angles[k]) * n.Forward;
                expected[nodes[i].indexes[k]] = n.Position - arm.meshTransform!.Position + r * direction;
                expectedNormals[nodes[i].indexes[k]] = direction;
            }
        }

        // A precondition: only when the nodes bind more entries than there are vertices is some
        // vertex shared, and only then does the order of writing show.
        Assert.True(nodes.Sum(n => n.indexes.Count) > mesh.VertexCount, "no vertex is bound to two nodes");
        var vertices = mesh.Vertices.ToArray();
        var normals = mesh.Normals.ToArray();
        for (var v = 0; v < vertices.Length; v++)
        {
            Assert.True(Vector3.Distance(expected[v], vertices[v]) < 1e-4f, $"{pose}: vertex {v} at {vertices[v]}, not {expected[v]}");
            Assert.True(Vector3.Distance(expectedNormals[v], normals[v]) < 1e-4f, $"{pose}: normal {v} is {normals[v]}, not {expectedNormals[v]}");
        }
    }

    /// <summary>
    /// The offset is 2 * (1 - progress) * sin(5 * 2 * pi * t), with t the node's fraction of the
    /// arm. At t = 0.25 the sine is that of 2.5 * pi, which is 1, and at 0.75 that of 7.5 * pi,
    /// which is -1; at 0, 0.5 and 1 it vanishes. Progress 0.75 leaves a quarter of the height, 0.5.
    /// </summary>
    public static TheoryData<float, float[]> WaveCases => new()
    {
        { 0f, new[] { 0f, 2f, 0f, -2f, 0f } },
        { 0.75f, new[] { 0f, 0.5f, 0f, -0.5f, 0f } },
        { 1f, new[] { 0f, 0f, 0f, 0f, 0f } },
    };

    [Theory]
    [MemberData(nameof(WaveCases))]
    public void TheTravelWave_IsFiveSinePeriodsAlongTheArm_FadingWithProgress(float progress, float[] expected)
    {
        var arm = rig.AddArm(Vector3.UnitY, length: 10f, shoulderOffset: Vector3.Zero);
        arm._moveCurve = KeyframedCurve.Constant(1f);
        rig.Start();

        arm.OnMovePoint(progress);
        // The offsets are stored by the call itself, before any frame; the node positions follow
        // only in the next one.
        var deltas = arm.jellyNodes!.Select(n => n.delta).ToArray();
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], deltas[i], 4);
        }

        // The next frame moves each node sideways in the plane of play (to the right of an arm pointing up).
        rig.Host.RunFrame(1f / 60f);
        AssertClose(new Vector3(expected[1], 2.5f, 0), arm.jellyNodes![1].node.Position);
        AssertClose(new Vector3(expected[3], 7.5f, 0), arm.jellyNodes[3].node.Position);
    }

    [Fact]
    public void AFreeTip_GlidesHome_CoveringFiveTimesTheFrameTimeOfTheWayEachFrame()
    {
        var arm = UprightArm();
        var tip = arm.lastPointFollower.Transform;
        Assert.Same(rig.Body.Transform, tip.Parent);
        Assert.Equal(new Vector3(0, 10, 0), arm.fpStrPosition);
        // Starts 100 units to the side of the tip's home, which is (0, 10, 0) in the body's space,
        // and with a turn that also has to go.
        tip.LocalPosition = arm.fpStrPosition + new Vector3(100, 0, 0);
        tip.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);

        rig.Host.RunFrame(1f / 60f);
        // One frame covers 5 / 60 of the way, so about 91.67 of the 100 units remain.
        Assert.Equal(100f * (1f - 5f / 60f), tip.LocalPosition.X - arm.fpStrPosition.X, 3);
        // Five times half a second is 2.5 times the way. The share must be capped at the whole
        // way, so the tip lands on its home instead of overshooting, and its rotation ends at
        // identity exactly.
        rig.Host.RunFrame(0.5f);
        AssertClose(arm.fpStrPosition, tip.LocalPosition);
        Assert.Equal(Quaternion.Identity, tip.LocalRotation);
    }
}
