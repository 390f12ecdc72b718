using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using VelmoraGames.GamePlay;

namespace VelmoraGames;

/// <summary>
/// A stretchy jelly arm of the hero. On its first frame it builds a chain of nodes and a tube mesh of flat side
/// panels whose vertices are bound to the nodes by height and angle; from then on it bends that tube along a curve
/// from the shoulder to the tip every frame (<c>JellyManager.Simulation.cs</c>), pulls the hero toward a gripped
/// tip every physics step, and carries mines on the tip.
/// </summary>
/// <remarks>
/// The arm object stands upright and is never turned or scaled; <see cref="nodesContent"/> sits at its height.
/// <see cref="point1"/> and <see cref="point2"/> sit where their local positions are their world positions.
/// </remarks>
public partial class JellyManager : Component
{
    /// <summary>The arm's reach in world units: the targeting ray length and the stretch limit.</summary>
    public const float MaxDistance = 100f;

    /// <summary>Template of one side panel: a 1 × 1 square in its local XY plane, centred, with a mesh filter.</summary>
    public Transform quadPrefab = null!;

    /// <summary>Parent of the generated nodes, and where the first node is placed.</summary>
    public Transform nodesContent = null!;

    /// <summary>Radius factor by stretch, read at the curve length divided by 50.</summary>
    public KeyframedCurve _lenghtCurve = KeyframedCurve.Constant(1f);

    /// <summary>Radius profile along the arm, read at the node's place from 0 (shoulder) to 1 (tip).</summary>
    public KeyframedCurve _smoothCurve = KeyframedCurve.Constant(1f);

    /// <summary>Amplitude of the travel wave along the arm, read at the node's place from 0 to 1.</summary>
    public KeyframedCurve _moveCurve = KeyframedCurve.Constant(0f);

    /// <summary>Material of the tube.</summary>
    public Material? _material;

    /// <summary>Tube radius when the panels are made, and the radius factor of the per-frame deformation.</summary>
    public float _radius;

    /// <summary>Number of side panels around the tube.</summary>
    public int _countR;

    /// <summary>Number of segments along the arm; the arm has one node more.</summary>
    public int _countH;

    /// <summary>Smallest tube radius, world units.</summary>
    public float minRadius = 0.5f;

    /// <summary>Spring stiffness of the pull, newtons per world unit of stretch.</summary>
    public float force = 1f;

    /// <summary>Base control point of the curve; its world position is the arm's pivot.</summary>
    public Transform point1 = null!;

    /// <summary>End control point of the curve.</summary>
    public Transform point2 = null!;

    /// <summary>Its forward axis, read once at creation, is the arm's rest direction.</summary>
    public Transform direction = null!;

    /// <summary>The hero body the arm pulls, and the tip's home.</summary>
    public RigidBody body = null!;

    /// <summary>Rig point that <see cref="point1"/> copies every frame (the shoulder); the pull acts there.</summary>
    public Transform point1Follower = null!;

    /// <summary>Rig point that <see cref="point2"/> copies every frame (the tip, or something it carries).</summary>
    public Transform point2Follower = null!;

    /// <summary>The arm's tip.</summary>
    public PointFollower lastPointFollower = null!;

    /// <summary>Layers that block the arm's line of sight.</summary>
    public LayerMask mask;

    /// <summary>Rest length: distance from <see cref="point1"/> to <see cref="point2"/> when play starts.</summary>
    public float jellyHeight;

    private RigidBody? connectedBody;
    private Collider? connectedCollider;

    /// <summary>The nodes, base first; built on the first frame.</summary>
    public List<JellyNode>? jellyNodes;

    /// <summary>The centre line from the shoulder to the tip, rebuilt every frame.</summary>
    public RoadAnimationCurve? curve;

    /// <summary>The control points, <see cref="point1"/> then <see cref="point2"/>.</summary>
    public List<Transform>? positions;

    /// <summary>Snapshot of <see cref="positions"/>: the curve's input every frame.</summary>
    public Transform[]? points;

    /// <summary>The tube mesh, bent by its nodes (a <see cref="RingSkin"/>); its vertices are world offsets from the "Mesh" object.</summary>
    public Mesh? jellyMesh;

    /// <summary>The tip's rest position relative to <see cref="body"/>.</summary>
    public Vector3 fpStrPosition;

    /// <summary>The tip's rest rotation relative to <see cref="body"/>.</summary>
    public Quaternion fpStrRotation = Quaternion.Identity;

    /// <summary>The generated "Mesh" object's transform, kept on the hero body's position.</summary>
    public Transform? meshTransform;

    /// <summary>Mines carried on the tip.</summary>
    public List<MineManager> mines = null!;

    /// <summary>Physics-step time since the last line-of-sight test, seconds.</summary>
    public float raycastTimer;

    /// <summary>The movable body the arm grips, or none (a destroyed one counts as none).</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody.Exists() ? connectedBody : null;
        set => connectedBody = value;
    }

    /// <summary>The collider the arm grips, or none (a destroyed one counts as none). Set means attached.</summary>
    public Collider? ConnectedCollider
    {
        get => connectedCollider.Exists() ? connectedCollider : null;
        set => connectedCollider = value;
    }

    /// <summary>The rest direction (unit length), fixed when the arm is created.</summary>
    public Vector3 GetDirection { get; private set; }

    /// <summary>World position of <see cref="point1"/>: where targeting rays start.</summary>
    public Vector3 GetPivot => point1.Position;

    public PointFollower GetFollower => lastPointFollower;

    /// <summary>Unit direction from the pivot to the tip.</summary>
    public Vector3 GetFollowerDirection => Vector3.Normalize(lastPointFollower.Transform.Position - point1.Position);

    /// <summary>
    /// The tube's radius now at <paramref name="t"/> along the arm (0 at the shoulder, 1 at the tip): the arm's
    /// profile and stretch, as the tube is bent every frame, and never under <see cref="minRadius"/>.
    /// </summary>
    public float RadiusAt(float t)
    {
        var stretch = _lenghtCurve.Evaluate((curve?.CurveLength ?? jellyHeight) / 50f);
        return MathF.Max(jellyHeight * _smoothCurve.Evaluate(t) * _radius * stretch, minRadius);
    }

    /// <summary>True while the arm grips something.</summary>
    internal bool IsAttached => ConnectedCollider is not null;

    protected override void OnCreated()
    {
        // Room for the mines a tip usually carries, so picking them up in play takes no new memory.
        mines = new List<MineManager>(4);
        // Normalised again: a rotation's axis can come out a rounding step longer than 1.
        GetDirection = Vector3.Normalize(direction.Forward);
    }

    protected override void OnFirstFrame()
    {
        var meshObject = new SceneObject("Mesh", Host);
        meshTransform = meshObject.Transform;
        meshTransform.SetParent(Transform, keepWorldPose: true);

        // The tube, the root ball and the rest of the arm are placed from the body's shoulder every frame: they are
        // drawn moving with the body between its physics steps, as its children are.
        Transform.DrawCarriedBy = body.Transform;

        var tip = lastPointFollower.Transform;
        tip.SetParent(body.Transform, keepWorldPose: true);
        lastPointFollower.SetInitParent(body.Transform);
        fpStrPosition = tip.LocalPosition;
        fpStrRotation = tip.LocalRotation;

        jellyHeight = Vector3.Distance(point1.Position, point2.Position);
        positions = new List<Transform> { point1, point2 };
        points = positions.ToArray();
        curve = new RoadAnimationCurve();
        curve.CreateCurve(points);
    }

    /// <summary>
    /// Builds the nodes and the tube on the first drawn frame (<see cref="JellyManager.BendTube"/> and the arm's look
    /// ask for it): nothing in play reads them, so a run that draws nothing never builds them.
    /// </summary>
    internal void EnsureTube()
    {
        if (jellyNodes is not null || meshTransform is null)
        {
            return;
        }

        CreateNodes(_countH);
        jellyMesh = CreateCylinder(_radius, _countR);
        UpdateBones();
    }

    /// <summary>
    /// Builds <paramref name="countH"/> + 1 nodes named "Node_0"… under <see cref="nodesContent"/>, stacked straight
    /// up from it one step (the rest length divided by the node count) apart.
    /// </summary>
    public void CreateNodes(int countH)
    {
        jellyNodes = new List<JellyNode>();
        var step = jellyHeight / (countH + 1);
        for (var k = 0; k <= countH && countH >= 1; k++)
        {
            var node = new SceneObject("Node_" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), Host).Transform;
            node.SetParent(nodesContent, keepWorldPose: true);
            node.Position = nodesContent.Position + Vector3.UnitY * (step * k);
            jellyNodes.Add(new JellyNode { index = k, node = node });
        }
    }

    /// <summary>
    /// Builds the tube: rings of <paramref name="countR"/> side panels between neighbouring nodes, combined into one
    /// mesh drawn by the "Mesh" object, and binds every vertex to the nodes at its height with its angle around them.
    /// </summary>
    public Mesh CreateCylinder(float radius, int countR)
    {
        var nodes = jellyNodes!;
        var count = nodes.Count;
        var entries = new List<MeshCombineEntry>();
        if (count >= 2)
        {
            var a = 6.2831855f / countR;
            var h = jellyHeight / count;
            var r = MathF.Max(minRadius, radius);
            var w = MathF.Tan(a / 2f) * (r * 2f);
            var armPosition = Transform.Position;
            var right = Transform.Right;
            var forward = Transform.Forward;
            for (var i = 0; i < count - 1; i++)
            {
                var y = h * (i + 0.5f);
                var centre = armPosition + Vector3.UnitY * y;
                for (var j = 0; j < countR; j++)
                {
                    var panel = Resources.Of(Host).Instantiate(quadPrefab, Transform);
                    panel.Position = centre + r * MathF.Sin(a * j) * right + r * MathF.Cos(a * j) * forward;
                    panel.LocalScale = new Vector3(w, h, 1f);
                    panel.LookAt(centre, Vector3.UnitY);
                    entries.Add(new MeshCombineEntry(panel.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!, panel.LocalToWorldMatrix));

                    // Hidden at once so it is never drawn in the frame it lives in.
                    panel.SceneObject.SetActive(false);
                    SceneObject.Destroy(panel.SceneObject);
                }
            }
        }

        var mesh = new Mesh("JellyArm");
        var meshObject = meshTransform!.SceneObject;
        meshObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        meshObject.AddComponent<MeshRenderer>().SharedMaterial = _material;
        mesh.CombineMeshes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries));
        BindVertices(mesh.Vertices, nodes);
        if (nodes.Count >= 2)
        {
            SkinToNodes(mesh, nodes);
        }

        return mesh;
    }

    /// <summary>
    /// Hands the binding to the mesh: each vertex follows one node, the last one that binds it (of two nodes at its
    /// height, the one further along the arm), with that node's sine and cosine of its angle.
    /// </summary>
    private static void SkinToNodes(Mesh mesh, List<JellyNode> nodes)
    {
        var count = mesh.VertexCount;
        var nodeOfVertex = new int[count];
        var sines = new float[count];
        var cosines = new float[count];
        nodeOfVertex.AsSpan().Fill(-1);
        for (var n = 0; n < nodes.Count; n++)
        {
            var indexes = nodes[n].indexes;
            var s = nodes[n].Sines;
            var c = nodes[n].Cosines;
            for (var k = 0; k < indexes.Count; k++)
            {
                var v = indexes[k];
                nodeOfVertex[v] = n;
                sines[v] = s[k];
                cosines[v] = c[k];
            }
        }

        mesh.SetRingSkin(nodes.Count, nodeOfVertex, sines, cosines);
    }

    /// <summary>
    /// Binds each vertex to every node whose height is within 0.1 of it, with its angle around that node: measured
    /// from the node's forward axis, positive toward its right axis, negative when on the other side or on the line.
    /// </summary>
    internal static void BindVertices(ReadOnlySpan<Vector3> vertices, List<JellyNode> nodes)
    {
        for (var v = 0; v < vertices.Length; v++)
        {
            var vertex = vertices[v];
            for (var n = 0; n < nodes.Count; n++)
            {
                var jellyNode = nodes[n];
                var nodePosition = jellyNode.node.Position;
                if (MathF.Abs(vertex.Y - nodePosition.Y) >= 0.1f)
                {
                    continue;
                }

                jellyNode.indexes.Add(v);
                var d = Vector3.Normalize(vertex - nodePosition);
                var theta = MathUtil.AngleDegrees(d, jellyNode.node.Forward);
                theta = Vector3.Dot(d, jellyNode.node.Right) > 0f ? theta * 0.017453292f : theta * -0.017453292f;
                jellyNode.angles.Add(theta);
            }
        }

        for (var n = 0; n < nodes.Count; n++)
        {
            nodes[n].CacheAngles();
        }
    }
}
