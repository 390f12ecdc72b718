/*
 * Checks that HairCurveController lays bones along a curve through guide transforms on each frame.
 * Make hangs guides and bones under a shifted and turned root and hands both arrays to the
 * controller; a test then moves guides, runs a frame and reads the bones. Positions are compared
 * in the root's local space and up axes in world space, so a mix-up of the two would show.
 */
using System.Numerics;
using JellyReach.Engine;

namespace JellyReach.Game.Tests.Control;

public sealed class HairCurveControllerTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly Transform root;

    public HairCurveControllerTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        // The strand's owner sits away from the origin and is turned so that its up axis is world -X.
        root = new SceneObject("hair", host).Transform;
        root.Position = new Vector3(3, 1, 0);
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    }

    public void Dispose() => host.Dispose();

    private Transform[] Children(string prefix, int count)
    {
        var result = new Transform[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = new SceneObject(prefix + i, host).Transform;
            // Without keeping the world pose, each child starts at the root's origin with the
            // root's rotation, and its LocalPosition reads directly as a place on the strand.
            result[i].SetParent(root, keepWorldPose: false);
        }

        return result;
    }

    private HairCurveController Make(int guideCount, int boneCount, out Transform[] guides, out Transform[] bones)
    {
        guides = Children("guide", guideCount);
        bones = Children("bone", boneCount);
        var hair = root.SceneObject.AddComponent<HairCurveController>();
        // These are the same arrays the test holds, set before the first frame, so moving a guide
        // later is enough to change the strand.
        hair.nodes = guides;
        hair.bones = bones;
        return hair;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void BonesSpreadEvenlyAlongTheStrand_AndFollowTheGuidesEveryFrame()
    {
        Make(3, 5, out var guides, out var bones);
        guides[1].LocalPosition = new Vector3(0, 1, 0);
        guides[2].LocalPosition = new Vector3(0, 2, 0);

        host.RunFrame(1f / 60f);
        for (var i = 0; i < bones.Length; i++)
        {
            // Five bones leave four gaps: 2 / 4 = 0.5 between neighbours.
            AssertNear(new Vector3(0, 0.5f * i, 0), bones[i].LocalPosition);
            AssertNear(root.Up, bones[i].Up);
        }

        // Stretch the strand: keys at 0, 0.25 and 1 along a straight line keep it linear in the parameter.
        guides[2].LocalPosition = new Vector3(0, 4, 0);
        host.RunFrame(1f / 60f);
        for (var i = 0; i < bones.Length; i++)
        {
            // Four units over four gaps put bone i at height i, although the guides are now
            // unevenly spaced.
            AssertNear(new Vector3(0, i, 0), bones[i].LocalPosition);
        }
    }

    [Fact]
    public void SingleBone_SitsOnTheFirstGuide()
    {
        Make(2, 1, out var guides, out var bones);
        guides[0].LocalPosition = new Vector3(0, 1, 0);
        guides[1].LocalPosition = new Vector3(0, 3, 0);

        host.RunFrame(1f / 60f);

        // One bone has no gap to spread over, so it takes the start of the strand.
        AssertNear(new Vector3(0, 1, 0), bones[0].LocalPosition);
        AssertNear(root.Up, bones[0].Up);
    }

    [Fact]
    public void RebuildingEveryFrame_AllocatesNothing_OnceWarm()
    {
        Make(4, 8, out var guides, out _);
        for (var i = 0; i < guides.Length; i++)
        {
            guides[i].LocalPosition = new Vector3(0.3f * i * i, i, 0);
        }

        // Warm-up frames let one-time allocations happen before the measuring starts.
        host.RunFrames(10);
        var sample = JellyReach.Engine.Hosting.AllocationMeter.Measure(300, f =>
        {
            // Moving a guide in the measured frames keeps the curve changing, so there is a
            // rebuild to measure.
            guides[3].LocalPosition = new Vector3(f * 0.01f, 3, 0);
            host.RunFrame(1f / 60f);
        });
        Assert.True(sample.IsSteady, sample.ToString());
    }
}
