using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;

namespace VelmoraGames;

/// <summary>
/// Frames the room around the hero for the window's shape. Every frame, after the camera follower has put the
/// follow rig on the hero, the rig is moved closer or farther so the room fills the view (its width in a portrait
/// window, its height in a wide one, never showing less than <see cref="minViewSize"/> across), shifted by
/// <see cref="offset"/>, and held inside the room, so the view does not run past the room's walls; the friend is
/// kept out from under the HUD's bands at the top and bottom of the screen. Where a window's shape leaves more view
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
    private float friendShift;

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
        var colliders = new List<BoxCollider>();
        SceneObject.GetComponentsInChildren(colliders);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        foreach (var box in colliders)
        {
            if (box.IsTrigger || !walls.Contains(box.SceneObject.Layer))
            {
                continue;
            }

            var m = box.Transform.LocalToWorldMatrix;
            for (var c = 0; c < 8; c++)
            {
                var corner = box.Center + 0.5f * box.Size * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
                any = true;
            }
        }

        if (!any)
        {
            Log.Warning($"{Name}: no walls to frame the room by; the camera follows the hero unframed.");
            return false;
        }

        RoomMin = new Vector2(min.X, min.Y);
        RoomMax = new Vector2(max.X, max.Y);
        RoomDepth = new Vector2(min.Z, max.Z);
        return true;
    }

    /// <summary>Four blocks of the walls' material around the room: drawn only, not solid, casting no shadow.</summary>
    private void BuildSurround()
    {
        // The material that covers most of the room's walls (by their area facing the camera).
        var renderers = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers);
        var material = renderers
            .Where(r => walls.Contains(r.SceneObject.Layer) && r.SharedMaterial is not null)
            .GroupBy(r => r.SharedMaterial!)
            .OrderByDescending(g => g.Sum(r => r.Transform.LossyScale.X * r.Transform.LossyScale.Y))
            .Select(g => g.Key)
            .FirstOrDefault();

        var root = new SceneObject("Surround");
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
        var block = new SceneObject("Block");
        block.Transform.SetParent(root.Transform, keepWorldPose: false);
        var centre = (from + to) * 0.5f;
        block.Transform.Position = new Vector3(centre.X, centre.Y, (RoomDepth.X + RoomDepth.Y) * 0.5f);
        block.Transform.LocalScale = new Vector3(to.X - from.X, to.Y - from.Y, RoomDepth.Y - RoomDepth.X);
        block.AddComponent<MeshFilter>().Primitive = PrimitiveShape.Box;
        var renderer = block.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
    }

    protected override void OnAfterUpdate()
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

        // The friend stays clear of the HUD: when it would sit under a band, the view moves to bring it out.
        var wanted = FriendShift(x, cameraPosition.Y, distance, halfHeight, halfWidth);
        friendShift += (wanted - friendShift) * Math.Clamp(8f * Time.DeltaTime, 0f, 1f);
        var y = Hold(cameraPosition.Y + friendShift, RoomMin.Y + halfHeight, RoomMax.Y - halfHeight);

        var framed = new Vector3(x, y, plane + distance);
        rig.Position = framed - Vector3.Transform(cameraLocal, rotation);
    }

    /// <summary>How much higher (positive) or lower the view centred at (x, y) should stand so the friend it shows is not under a HUD band.</summary>
    private float FriendShift(float x, float y, float distance, float halfHeight, float halfWidth)
    {
        var friend = GetComponent<LevelManager>()?.friendManager;
        if (friend is null || !friend.SceneObject.ActiveInHierarchy)
        {
            return 0f;
        }

        // Measured in the friend's own depth; its size from its collider when it has one.
        var p = friend.Transform.Position;
        var scale = (distance - (p.Z - RoomDepth.X)) / distance;
        var h = halfHeight * scale;
        var w = halfWidth * scale;
        var radius = friend.GetComponent<SphereCollider>() is { } sphere ? sphere.Radius * friend.Transform.LossyScale.X : 1f;
        if (MathF.Abs(p.X - x) > w + radius || p.Y - radius > y + h || p.Y + radius < y - h)
        {
            return 0f;
        }

        var under = p.Y + radius - (y + h * (1f - 2f * hudTop));
        if (under > 0f)
        {
            return under;
        }

        var over = y - h * (1f - 2f * hudBottom) - (p.Y - radius);
        return over > 0f ? -over : 0f;
    }

    /// <summary><paramref name="v"/> held between <paramref name="low"/> and <paramref name="high"/>, or halfway when they cross.</summary>
    private static float Hold(float v, float low, float high) => low > high ? (low + high) * 0.5f : Math.Clamp(v, low, high);
}
