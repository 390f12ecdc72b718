using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using VelmoraGames.GamePlay;

namespace VelmoraGames;

public partial class JellyManager
{
    /// <summary>Seconds of attached physics time between two line-of-sight tests.</summary>
    public const float RaycastInterval = 0.3f;

    /// <summary>Forgets the grip and sends the tip back under its start parent. A flight in progress goes on.</summary>
    public void RessetFollower()
    {
        ConnectedCollider = null;
        ConnectedBody = null;
        lastPointFollower.SetStartParent();
    }

    /// <summary>
    /// Sets the travel wave for flight progress <paramref name="time01"/>: five sine periods along the arm shaped by
    /// <see cref="_moveCurve"/>, fading linearly to nothing at progress 1.
    /// </summary>
    public void OnMovePoint(float time01)
    {
        // The wave only bends the drawn tube: without one (nothing draws the frames) there is nothing to set.
        if (jellyNodes is not { } nodes)
        {
            return;
        }

        var last = nodes.Count - 1;
        for (var i = 0; i < nodes.Count; i++)
        {
            var jellyNode = nodes[i];
            var u = last > 0 ? (float)jellyNode.index / last : 0f;
            jellyNode.delta = (1f - time01) * 2f * _moveCurve.Evaluate(u) * MathF.Sin(u * 10f * 3.1415927f);
        }
    }

    /// <summary>Takes a free mine onto the tip and counts it; a mine already taken (by any arm) is left alone.</summary>
    public void AddMine(MineManager mine)
    {
        if (mine.IsConnected || mines.Contains(mine))
        {
            return;
        }

        mine.SetJelly(this);
        mine.Transform.SetParent(lastPointFollower.Transform, keepWorldPose: true);
        mine.Transform.LocalPosition = Vector3.Zero;
        mines.Add(mine);
        MineManager.MinesCountChanged(1);
    }

    /// <summary>Lets go of the grip (always) and forgets <paramref name="mine"/>; true when this arm carried it.</summary>
    public bool RemoveMineManager(MineManager mine)
    {
        RessetFollower();
        if (mines.Remove(mine))
        {
            MineManager.MinesCountChanged(-1);
            return true;
        }

        return false;
    }

    protected override void OnFrame() => FollowRig();

    protected override void OnDrawing() => BendTube();

    /// <summary>The arm's whole per-frame work, as a drawn frame does it: <see cref="FollowRig"/>, then <see cref="BendTube"/>.</summary>
    internal void FrameStep()
    {
        FollowRig();
        BendTube();
    }

    /// <summary>What the play reads, every frame: a free tip eases home and the shoulder point follows the rig.</summary>
    internal void FollowRig()
    {
        if (!IsAttached)
        {
            // A free tip glides home to its rest pose under its parent (time constant about 0.2 s).
            var tip = lastPointFollower.Transform;
            var k = Math.Clamp(5f * Host.Time.DeltaTime, 0f, 1f);
            var local = tip.LocalPosition;
            tip.LocalPosition = local + (fpStrPosition - local) * k;
            tip.LocalRotation = MathUtil.Nlerp(tip.LocalRotation, fpStrRotation, k);
        }

        // Targeting rays start at the shoulder point.
        point1.Position = point1Follower.Position;
    }

    /// <summary>The picture's part, once per drawn frame: the tip point follows the drawn ball and the tube is rebuilt.</summary>
    internal void BendTube()
    {
        EnsureTube();
        point1.Position = point1Follower.Position;
        point2.Position = point2Follower.Position;
        meshTransform!.Position = body.Transform.Position;
        // A tube drawn apart from its body (a gripping tip between two physics steps) is set again every frame, and
        // once more in the first frame it no longer is, to take the correction back.
        var drawnApart = TipDrawnApart(out var bodyToTip);
        if (points is not null && (drawnApart || tubeDrawnApart || !TubeInputsUnchanged(points)))
        {
            curve!.CreateCurve(points);
            UpdateBones(drawnApart, bodyToTip);
            KeepTubeInputs(points);
        }

        tubeDrawnApart = drawnApart;
    }

    private bool tubeDrawnApart;

    /// <summary>
    /// Between two physics steps the tube is drawn carried by the body (see <c>OnFirstFrame</c>), while a gripping tip
    /// is drawn where its grip is drawn: on a wall it stays put, on a gripped crate it moves with the crate. True when
    /// the two differ; <paramref name="bodyToTip"/> then takes a world point drawn with the body to the point that,
    /// drawn with the body, lands where the tip's motion would draw it.
    /// </summary>
    private bool TipDrawnApart(out Matrix4x4 bodyToTip)
    {
        bodyToTip = Matrix4x4.Identity;
        if (!IsAttached)
        {
            // A free tip rides on the body, and is drawn with it.
            return false;
        }

        var bodyTransform = body.Transform;
        var tip = lastPointFollower.Transform;
        var bodyWorld = bodyTransform.LocalToWorldMatrix;
        var bodyDrawn = bodyTransform.DrawMatrix;
        var tipWorld = tip.LocalToWorldMatrix;
        var tipDrawn = tip.DrawMatrix;
        if (bodyDrawn == bodyWorld && tipDrawn == tipWorld)
        {
            return false;
        }

        if (!Matrix4x4.Invert(tipWorld, out var toTip) || !Matrix4x4.Invert(bodyDrawn, out var undrawBody))
        {
            return false;
        }

        // Row vectors: into the tip's space, drawn as the tip is, then undone as the body's drawing would.
        bodyToTip = toTip * tipDrawn * undrawBody * bodyWorld;
        return true;
    }

    // What the last frame's tube was built from. A frame with the same control points, mesh origin, node frame,
    // travel wave and shape settings would rebuild the same curve and set the same rings: a resting arm skips both.
    private Vector3[] tubePoints = Array.Empty<Vector3>();
    private float[] tubeWave = Array.Empty<float>();
    private Vector3 tubeMeshPosition;
    private Matrix4x4 tubeNodesFrame;
    private (float Radius, float MinRadius, float Height, KeyframedCurve Length, int LengthVersion, KeyframedCurve Profile, int ProfileVersion, Mesh? Mesh) tubeShape;
    private bool tubeKept;

    private (float, float, float, KeyframedCurve, int, KeyframedCurve, int, Mesh?) TubeShape() =>
        (_radius, minRadius, jellyHeight, _lenghtCurve, _lenghtCurve.Version, _smoothCurve, _smoothCurve.Version, jellyMesh);

    private bool TubeInputsUnchanged(Transform[] controlPoints)
    {
        var nodes = jellyNodes;
        if (!tubeKept || nodes is null || tubePoints.Length != controlPoints.Length || tubeWave.Length != nodes.Count
            || meshTransform!.Position != tubeMeshPosition || nodesContent.LocalToWorldMatrix != tubeNodesFrame || TubeShape() != tubeShape)
        {
            return false;
        }

        for (var i = 0; i < controlPoints.Length; i++)
        {
            if (controlPoints[i].LocalPosition != tubePoints[i])
            {
                return false;
            }
        }

        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].delta != tubeWave[i])
            {
                return false;
            }
        }

        return true;
    }

    private void KeepTubeInputs(Transform[] controlPoints)
    {
        var nodes = jellyNodes;
        if (nodes is null)
        {
            return;
        }

        if (tubePoints.Length != controlPoints.Length)
        {
            tubePoints = new Vector3[controlPoints.Length];
        }

        if (tubeWave.Length != nodes.Count)
        {
            tubeWave = new float[nodes.Count];
        }

        for (var i = 0; i < controlPoints.Length; i++)
        {
            tubePoints[i] = controlPoints[i].LocalPosition;
        }

        for (var i = 0; i < nodes.Count; i++)
        {
            tubeWave[i] = nodes[i].delta;
        }

        tubeMeshPosition = meshTransform!.Position;
        tubeNodesFrame = nodesContent.LocalToWorldMatrix;
        tubeShape = TubeShape();
        tubeKept = true;
    }

    /// <summary>
    /// Places every node on the curve (plus its travel-wave offset, sideways in the plane of play), turns it along
    /// the curve, and sets the tube's ring around it, whose radius follows the arm's profile and stretch: the mesh's
    /// bound vertices follow the rings (the window bends the tube as it draws it).
    /// </summary>
    /// <remarks>
    /// The curve is read once per node (a node's tangent runs to its neighbour's point, read for that neighbour
    /// anyway), each node's pose is written in one step, and the radius profile, which depends only on the node's
    /// place along the arm, is read once and kept until the profile curve or the nodes change.
    /// </remarks>
    public void UpdateBones()
    {
        var apart = TipDrawnApart(out var bodyToTip);
        UpdateBones(apart, bodyToTip);
    }

    private void UpdateBones(bool apart, in Matrix4x4 bodyToTip)
    {
        var nodes = jellyNodes;
        if (nodes is null || nodes.Count < 2 || jellyMesh?.RingSkin is not { } skin)
        {
            return;
        }

        var c = curve!;
        var meshPosition = meshTransform!.Position;
        var last = nodes.Count - 1;
        var stretch = _lenghtCurve.Evaluate(c.CurveLength / 50f);
        var content = nodesContent;
        var toContent = content.WorldToLocalMatrix;
        var fromContentRotation = Quaternion.Inverse(content.Rotation);
        var points = CurvePoints(c, nodes.Count);
        var profile = RadiusProfile(nodes.Count);
        for (var i = 0; i < nodes.Count; i++)
        {
            var jellyNode = nodes[i];
            var p = points[i];
            var tangent = i < last ? Normalize(points[i + 1] - p) : Normalize(p - points[i - 1]);
            var position = p + jellyNode.delta * Vector3.Cross(tangent, Vector3.UnitZ);
            var rotation = MathUtil.FromToRotation(Vector3.UnitY, tangent);

            // The nodes live under nodesContent: one inverse for all of them instead of one per world-pose write.
            jellyNode.node.SetLocalPositionAndRotation(Vector3.Transform(position, toContent), fromContentRotation * rotation);

            var r = jellyHeight * profile[i] * _radius * stretch;
            if (r < minRadius)
            {
                r = minRadius;
            }

            // The ring around the node, in the mesh object's space: a vertex at angle θ sits at
            // centre + r (sin θ · right + cos θ · forward), facing along the unit vector in brackets.
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var drawnAt = position;
            if (apart)
            {
                // The ring takes its share of the tip's drawn motion: none at the shoulder, all of it at the tip,
                // so the tube stays on a grip that the body swings from between two physics steps.
                var share = (float)i / last;
                drawnAt = position + share * (Vector3.Transform(position, bodyToTip) - position);
                right = Vector3.Normalize(right + share * (Vector3.TransformNormal(right, bodyToTip) - right));
                forward = Vector3.Normalize(forward + share * (Vector3.TransformNormal(forward, bodyToTip) - forward));
            }

            skin.SetFrame(i, new RingFrame(drawnAt - meshPosition, right, forward, r));
        }
    }

    private Vector3[] curvePoints = Array.Empty<Vector3>();
    private float[] radiusProfile = Array.Empty<float>();
    private KeyframedCurve? profileCurve;
    private int profileVersion;

    /// <summary>The curve's point at every node's place i / (count − 1), in a buffer kept for the next frame.</summary>
    private Span<Vector3> CurvePoints(RoadAnimationCurve c, int count)
    {
        if (curvePoints.Length != count)
        {
            curvePoints = new Vector3[count];
        }

        var last = count - 1;
        for (var i = 0; i < count; i++)
        {
            curvePoints[i] = c.EvaluatePosition((float)i / last);
        }

        return curvePoints;
    }

    /// <summary><see cref="_smoothCurve"/> at every node's place, read again only when that curve or the node count changed.</summary>
    private ReadOnlySpan<float> RadiusProfile(int count)
    {
        if (radiusProfile.Length != count || !ReferenceEquals(profileCurve, _smoothCurve) || profileVersion != _smoothCurve.Version)
        {
            radiusProfile = new float[count];
            var last = count - 1;
            for (var i = 0; i < count; i++)
            {
                radiusProfile[i] = _smoothCurve.Evaluate((float)i / last);
            }

            profileCurve = _smoothCurve;
            profileVersion = _smoothCurve.Version;
        }

        return radiusProfile;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsAttached)
        {
            return;
        }

        var tip = lastPointFollower.Transform.Position;
        var shoulder = point1Follower.Position;
        var v = tip - shoulder;
        if (v.LengthSquared() < MaxDistance * MaxDistance)
        {
            body.AddForceAtPosition(force * v, shoulder);
            ConnectedBody?.AddForceAtPosition(-force * v, tip);
        }
        else
        {
            // Stretched to the reach: the arm snaps free.
            lastPointFollower.SetStartParent();
            ConnectedCollider = null;
            ConnectedBody = null;
        }

        if (raycastTimer > RaycastInterval)
        {
            raycastTimer = 0f;
            var distance = v.Length();
            if (distance > 0f && Host.Physics.Raycast(shoulder, v, 0.75f * distance, mask, out _))
            {
                RessetFollower();
            }
        }
        else
        {
            raycastTimer += Host.Time.FixedDeltaTime;
        }
    }

    // A zero vector stays zero instead of turning into NaNs (a node sitting on its neighbour).
    private static Vector3 Normalize(Vector3 v)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-20f ? v / MathF.Sqrt(lengthSquared) : Vector3.Zero;
    }
}
