using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;

namespace VelmoraGames;

/// <summary>
/// Frames the room around the hero for the window's shape. Every drawn frame, after the camera follower has put the
/// follow rig on the hero, the rig is moved closer or farther so the room fills the view (its width in a portrait
/// window, its height in a wide one, never showing less than <see cref="minViewSize"/> across), shifted by
/// <see cref="offset"/>, and held inside the room, so the view does not run past the room's walls, unless that would put the hero or a friend
/// on the screen under the HUD's bands at the top and bottom or over an edge: keeping them whole and clear wins. Where a window's shape leaves more view
/// than the room has, solid wall stands around the room (<see cref="Surround"/>), so the room never floats.
/// </summary>
/// <remarks>
/// The room is the box around the level's colliders on the <see cref="walls"/> layers. The follower must update
/// before this component (the hero, with its camera rig, comes before the level in the scene). The camera under the
/// rig keeps its own local pose, so its shake plays on top of the framing.
/// </remarks>
public class LevelCameraFraming : Component
{
    /// <summary>Shift of the view in the follow rig's frame, world units (+X is the right of the screen).</summary>
    public Vector3 offset;

    /// <summary>Layers of the room's walls.</summary>
    public LayerMask walls = LayerMask.FromLayers(8);

    /// <summary>The least width and height the view shows at the plane of play, world units.</summary>
    public float minViewSize = 12f;

    /// <summary>Shares of the screen's height covered by the HUD at the top (counters and the pause button) and at the bottom.</summary>
    public float hudTop = 0.18f;
    public float hudBottom = 0.1f;

    /// <summary>Whether to stand solid wall around the room.</summary>
    public bool surround = true;

    /// <summary>How far the wall around the room reaches out from it, world units.</summary>
    public const float SurroundDepth = 60f;

    private PlayerCameraController? follower;
    private Camera? camera;
    private Vector3 cameraLocal;
    private bool hasRoom;
    private float friendWeight;
    private bool framedOnce;

    /// <summary>The room's walls, outer faces: x, y from min to max (world).</summary>
    public Vector2 RoomMin { get; private set; }
    public Vector2 RoomMax { get; private set; }

    /// <summary>The room's depth: world z of the walls' back and front faces.</summary>
    public Vector2 RoomDepth { get; private set; }

    /// <summary>The wall standing around the room, or none.</summary>
    public SceneObject? Surround { get; private set; }

    protected override void OnCreated()
    {
        follower = Host.Scene.FindFirst<PlayerCameraController>();
        camera = follower?.playerCamera.SceneObject.GetComponentInChildren<Camera>();
        if (camera is null)
        {
            Log.Warning($"{Name}: no camera under the hero's camera follower to frame the level with.");
            follower = null;
            return;
        }

        cameraLocal = camera.Transform == follower!.playerCamera ? Vector3.Zero : camera.Transform.LocalPosition;
        hasRoom = MeasureRoom();
        if (hasRoom && surround)
        {
            BuildSurround();
        }
    }

    private bool MeasureRoom()
    {
        if (!GamePlay.RoomBounds.TryMeasure(SceneObject, walls, new List<BoxCollider>(), out var room))
        {
            Log.Warning($"{Name}: no walls to frame the room by; the camera follows the hero unframed.");
            return false;
        }

        RoomMin = new Vector2(room.Min.X, room.Min.Y);
        RoomMax = new Vector2(room.Max.X, room.Max.Y);
        RoomDepth = new Vector2(room.Min.Z, room.Max.Z);
        return true;
    }

    /// <summary>
    /// The wall material with the most area facing the camera; of equal areas, the one met first. Plain loops: the
    /// query operators over float areas were compiled by the JIT in the first scene load.
    /// </summary>
    private Material? CommonestMaterial(List<MeshRenderer> renderers)
    {
        var materials = new List<Material>();
        var areas = new double[renderers.Count];
        foreach (var r in renderers)
        {
            if (!walls.Contains(r.SceneObject.Layer) || r.SharedMaterial is not { } m)
            {
                continue;
            }

            var at = materials.IndexOf(m);
            if (at < 0)
            {
                at = materials.Count;
                materials.Add(m);
            }

            // Summed in double and rounded once to float, as the query's Sum did.
            areas[at] += r.Transform.LossyScale.X * r.Transform.LossyScale.Y;
        }

        Material? best = null;
        var bestArea = 0f;
        for (var i = 0; i < materials.Count; i++)
        {
            var area = (float)areas[i];
            if (best is null || area.CompareTo(bestArea) > 0)
            {
                (best, bestArea) = (materials[i], area);
            }
        }

        return best;
    }

    /// <summary>Four blocks of the walls' material around the room: drawn only, not solid, casting no shadow.</summary>
    private void BuildSurround()
    {
        // The material that covers most of the room's walls (by their area facing the camera).
        var renderers = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers);
        var material = CommonestMaterial(renderers);

        var root = new SceneObject("Surround", Host);
        root.Transform.SetParent(Transform, keepWorldPose: false);
        root.Transform.Position = Vector3.Zero;
        root.Transform.Rotation = Quaternion.Identity;
        var (min, max) = (RoomMin, RoomMax);
        const float d = SurroundDepth;
        Block(root, material, new Vector2(max.X, min.Y - d), new Vector2(max.X + d, max.Y + d));
        Block(root, material, new Vector2(min.X - d, min.Y - d), new Vector2(min.X, max.Y + d));
        Block(root, material, new Vector2(min.X, max.Y), new Vector2(max.X, max.Y + d));
        Block(root, material, new Vector2(min.X, min.Y - d), new Vector2(max.X, min.Y));
        Surround = root;
    }

    private void Block(SceneObject root, Material? material, Vector2 from, Vector2 to)
    {
        var block = new SceneObject("Block", Host);
        block.Transform.SetParent(root.Transform, keepWorldPose: false);
        var centre = (from + to) * 0.5f;
        block.Transform.Position = new Vector3(centre.X, centre.Y, (RoomDepth.X + RoomDepth.Y) * 0.5f);
        block.Transform.LocalScale = new Vector3(to.X - from.X, to.Y - from.Y, RoomDepth.Y - RoomDepth.X);
        block.AddComponent<MeshFilter>().Primitive = PrimitiveShape.Box;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
    }

    // Only the picture reads the camera: it is framed in drawn frames alone, after the follower has moved it.
    protected override void OnDrawing()
    {
        if (follower is null || !camera.Exists())
        {
            return;
        }

        var rig = follower.playerCamera;
        var rotation = rig.Rotation;
        var position = rig.Position + Vector3.Transform(offset, rotation);
        if (!hasRoom)
        {
            rig.Position = position;
            return;
        }

        // The camera itself sits at the rig plus its own local offset; frame where the camera is.
        var cameraPosition = position + Vector3.Transform(cameraLocal, rotation);
        var tan = MathF.Tan(camera!.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var aspect = camera.Aspect;
        var plane = RoomDepth.X;
        var size = RoomMax - RoomMin;
        var distance = cameraPosition.Z - plane;
        distance = MathF.Min(distance, MathF.Min(size.X / (2f * tan * aspect), size.Y / (2f * tan)));
        var least = minViewSize / (2f * tan * MathF.Min(aspect, 1f)) + (RoomDepth.Y - plane);
        distance = MathF.Max(distance, least);

        var halfHeight = distance * tan;
        var halfWidth = halfHeight * aspect;
        var x = Hold(cameraPosition.X, RoomMin.X + halfWidth, RoomMax.X - halfWidth);
        var y = Hold(cameraPosition.Y, RoomMin.Y + halfHeight, RoomMax.Y - halfHeight);

        // With the friend in sight, the view draws back as far as it takes to show the hero and the friend together
        // between the HUD's bands.
        var seen = Seen(Clear(new Vector2(x, y), distance, halfWidth, halfHeight, withFriend: false), distance, halfWidth, halfHeight);
        var back = seen ? MathF.Max(0f, Together(tan, aspect) - distance) : 0f;
        // How far the view has eased over to the friend: 0 with it out of sight, 1 once it has been in sight a moment.
        var target = seen ? 1f : 0f;
        friendWeight = framedOnce ? friendWeight + (target - friendWeight) * Math.Clamp(20f * Host.Time.CurrentDeltaTime, 0f, 1f) : target;
        framedOnce = true;
        if (back > 0f && friendWeight > 0f)
        {
            distance += friendWeight * back;
            halfHeight = distance * tan;
            halfWidth = halfHeight * aspect;
            x = Hold(cameraPosition.X, RoomMin.X + halfWidth, RoomMax.X - halfWidth);
            y = Hold(cameraPosition.Y, RoomMin.Y + halfHeight, RoomMax.Y - halfHeight);
        }

        // The hero and the friend stay whole on the screen and clear of the HUD, even where that shows past the
        // room's walls: the view moves to bring them out. It follows the hero at once (that moves smoothly with the
        // hero) and eases over to the friend as it comes into sight.
        var held = new Vector2(x, y);
        var forHero = Clear(held, distance, halfWidth, halfHeight, withFriend: false);
        var friendShift = friendWeight * (Clear(held, distance, halfWidth, halfHeight, withFriend: true) - forHero);
        (x, y) = (forHero.X + friendShift.X, forHero.Y + friendShift.Y);
        if (HeroRoom(distance, halfWidth, halfHeight) is var (lowX, highX, lowY, highY))
        {
            (x, y) = (Hold(x, lowX, highX), Hold(y, lowY, highY));
        }

        var framed = new Vector3(x, y, plane + distance);
        rig.Position = framed - Vector3.Transform(cameraLocal, rotation);
    }

    /// <summary>
    /// The nearest view centre to <paramref name="view"/> that shows the hero whole and out of the HUD's bands, and
    /// the friend too when it is on the screen at all and both fit; the hero wins where they do not.
    /// </summary>
    private Vector2 Clear(Vector2 view, float distance, float halfWidth, float halfHeight, bool withFriend)
    {
        var (lowX, highX, lowY, highY) = HeroRoom(distance, halfWidth, halfHeight)
            ?? (float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity, float.PositiveInfinity);
        if (!withFriend)
        {
            return new Vector2(Hold(view.X, lowX, highX), Hold(view.Y, lowY, highY));
        }

        var friend = Friend;
        if (friend is not null)
        {
            var (fLowX, fHighX, fLowY, fHighY) = Room(friend, 1f, distance, halfWidth, halfHeight);
            var seen = Seen(view, distance, halfWidth, halfHeight);
            if (seen && MathF.Max(lowX, fLowX) <= MathF.Min(highX, fHighX))
            {
                (lowX, highX) = (MathF.Max(lowX, fLowX), MathF.Min(highX, fHighX));
            }

            if (seen && MathF.Max(lowY, fLowY) <= MathF.Min(highY, fHighY))
            {
                (lowY, highY) = (MathF.Max(lowY, fLowY), MathF.Min(highY, fHighY));
            }
        }

        return new Vector2(Hold(view.X, lowX, highX), Hold(view.Y, lowY, highY));
    }

    private (float LowX, float HighX, float LowY, float HighY)? HeroRoom(float distance, float halfWidth, float halfHeight) =>
        follower!.player is { } hero && hero.SceneObject.ActiveInHierarchy ? Room(hero, 0.6f, distance, halfWidth, halfHeight) : null;

    private Transform? Friend => GetComponent<LevelManager>()?.friendManager is { } f && f.SceneObject.ActiveInHierarchy ? f.Transform : null;

    /// <summary>Whether the friend is on the screen of the view centred at <paramref name="view"/>, or about to come onto it.</summary>
    private bool Seen(Vector2 view, float distance, float halfWidth, float halfHeight)
    {
        if (Friend is not { } friend)
        {
            return false;
        }

        var scale = Scale(friend, distance);
        var radius = Radius(friend, 1f);
        var p = friend.DrawPosition;
        // Counted a little before it reaches the screen's edge, so the view has eased over by the time it shows.
        var reach = 10f * radius;
        return MathF.Abs(p.X - view.X) < halfWidth * scale + reach && MathF.Abs(p.Y - view.Y) < halfHeight * scale + reach;
    }

    /// <summary>The least distance from the walls' back face that shows the hero and the friend whole together between the HUD's bands.</summary>
    private float Together(float tan, float aspect)
    {
        if (Friend is not { } friend || follower!.player is not { } hero || !hero.SceneObject.ActiveInHierarchy)
        {
            return 0f;
        }

        var (a, ra) = (hero.DrawPosition, Radius(hero, 0.6f));
        var (b, rb) = (friend.DrawPosition, Radius(friend, 1f));
        var spanX = MathF.Max(a.X + ra, b.X + rb) - MathF.Min(a.X - ra, b.X - rb);
        var spanY = MathF.Max(a.Y + ra, b.Y + rb) - MathF.Min(a.Y - ra, b.Y - rb);
        var halfHeight = MathF.Max(spanY / (2f * (1f - hudTop - hudBottom)), spanX / (2f * aspect));
        // A little to spare, so the two fit together once the view stands back.
        return 1.05f * halfHeight / tan + MathF.Max(a.Z, b.Z) - RoomDepth.X;
    }

    /// <summary>Where the view's centre may stand for <paramref name="body"/> to show whole and clear of the HUD: x and y from low to high.</summary>
    private (float LowX, float HighX, float LowY, float HighY) Room(Transform body, float fallback, float distance, float halfWidth, float halfHeight)
    {
        var p = body.DrawPosition;
        var r = Radius(body, fallback);
        var scale = Scale(body, distance);
        var w = halfWidth * scale;
        var h = halfHeight * scale;
        return (p.X + r - w, p.X - r + w, p.Y + r - h * (1f - 2f * hudTop), p.Y - r + h * (1f - 2f * hudBottom));
    }

    /// <summary>How much of the view at the walls' back face a body's depth sees, as a share.</summary>
    private float Scale(Transform body, float distance) => (distance - (body.DrawPosition.Z - RoomDepth.X)) / distance;

    /// <summary>A body's size on the screen: its sphere collider's radius when it has one.</summary>
    private static float Radius(Transform body, float fallback) =>
        body.GetComponent<SphereCollider>() is { } sphere ? sphere.Radius * body.LossyScale.X : fallback;

    /// <summary><paramref name="v"/> held between <paramref name="low"/> and <paramref name="high"/>, or halfway when they cross.</summary>
    private static float Hold(float v, float low, float high) => low > high ? (low + high) * 0.5f : Math.Clamp(v, low, high);
}
