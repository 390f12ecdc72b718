using JellyReach.Engine;

/// <summary>
/// Bends a chain of bones (a strand of hair, a tail) along a smooth curve through guide points, every frame, so the
/// bones follow whatever moves the guides. The guides and the bones are children of this object, which has unit scale.
/// </summary>
public class HairCurveController : Component
{
    /// <summary>Guide points, in order along the strand (set in the scene).</summary>
    public Transform[] nodes = Array.Empty<Transform>();

    /// <summary>Bones to place, in order along the strand (set in the scene).</summary>
    public Transform[] bones = Array.Empty<Transform>();

    /// <summary>The strand's curve; made when play starts.</summary>
    public RoadAnimationCurve? curve;

    protected override void OnFirstFrame() => curve = new RoadAnimationCurve();

    protected override void OnFrame()
    {
        var c = curve!;
        c.CreateCurve(nodes);
        var m = bones.Length;
        for (var i = 0; i < m; i++)
        {
            // A single bone sits at the root of the strand instead of at 0/0.
            var t = m > 1 ? (float)i / (m - 1) : 0f;
            var bone = bones[i];
            bone.LocalPosition = c.EvaluatePosition(t);
            c.SetRotation(bone.LocalPosition, t, bone, Transform);
        }
    }
}
