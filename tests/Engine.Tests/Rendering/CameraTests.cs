/*
 * Checks how a Camera maps world points to screen points and back to rays, and which camera a host
 * treats as its main one. Each test places cameras through MakeCamera in a host of its own, which
 * Dispose releases. Expected pixels follow from the screen size: 540 by 960 unless a test sets
 * another.
 */
using System.Numerics;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;

namespace JellyReach.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    private Camera MakeCamera(Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject("Camera", host);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void LookingAlongZ_PlusXIsOnTheRight_PlusYAbove_AndZIsTheDistance()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(new Vector3(270, 480, 10), centre);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 270);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 480);
        // A point behind the camera gets a negative Z: the camera is at −10 and the point at −15,
        // which gives −5. Callers can tell front from back by the sign.
        Assert.Equal(-5f, cam.WorldToScreenPoint(new Vector3(0, 0, -15)).Z, 4);

        // The top edge of the view at distance 10 is tan(30°)·10 above the axis.
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6f) * 10f, 0));
        Assert.Equal(960f, top.Y, 2);
    }

    public static TheoryData<Vector3> Points => new()
    {
        new Vector3(0, 0, 0),
        new Vector3(3, -2, 4),
        new Vector3(-5, 7, 20),
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TheRayThroughAProjectedPoint_PassesThroughThatPoint(Vector3 p)
    {
        // A landscape size and a camera turned about three axes, so a mix-up of width and height
        // or of axes cannot cancel out.
        Screen.Of(host).SetSize(800, 600);
        var cam = MakeCamera(new Vector3(1, 2, -12), Quaternion.CreateFromYawPitchRoll(0.2f, -0.1f, 0.05f));
        var s = cam.WorldToScreenPoint(p);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // The point's distance along the ray, valid because the direction has unit length. It must
        // be positive, or the ray would point away from the point.
        var along = Vector3.Dot(p - ray.Origin, ray.Direction);
        var miss = Vector3.Distance(ray.GetPoint(along), p);
        Assert.True(along > 0f && miss < 1e-3f, $"ray misses {p} by {miss}");
    }

    [Fact]
    public void TheMainCamera_IsTheEnabledOneWithTheHighestDepth()
    {
        var a = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var b = MakeCamera(Vector3.Zero, Quaternion.Identity);
        b.Depth = 2;
        Assert.Same(b, Camera.MainOf(host));
        b.Enabled = false;
        Assert.Same(a, Camera.MainOf(host));
        SceneObject.Destroy(a.SceneObject);
        host.FlushDestroys();
        // The other camera still exists but is disabled, so it does not count and the result is
        // null.
        Assert.Null(Camera.MainOf(host));
    }
}
