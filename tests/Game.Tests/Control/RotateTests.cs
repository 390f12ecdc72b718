/*
 * Checks the speed, axis and direction of a spinning component. The object and its parent are both
 * tilted, so turning about the world's or the parent's up axis would move the object's own up and
 * fail. The axes are captured before the frames run and compared with those after.
 */
using System.Numerics;
using JellyReach.Engine;

namespace JellyReach.Game.Tests.Control;

public sealed class RotateTests : IDisposable
{
    private readonly EngineHost host = new() { DrawsFrames = true };

    public RotateTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void SpinsFiveDegreesPerSecond_AboutItsOwnUp_UnderATurnedParent()
    {
        var parent = new SceneObject("parent", host).Transform;
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 1)), 0.8f);
        var spinner = new SceneObject("spinner", host).Transform;
        spinner.SetParent(parent, keepWorldPose: false);
        spinner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var rotate = spinner.SceneObject.AddComponent<Rotate>();
        Assert.Equal(5f, rotate.speed);

        var up = spinner.Up;
        var forward = spinner.Forward;
        var right = spinner.Right;
        host.RunFrames(60, 1f / 60f); // the first frame's update runs too: 60 updates of 1/60 s

        Assert.True(Vector3.Distance(up, spinner.Up) < 1e-4f, "the own up axis must stay put");
        // 60 updates of 1/60 s at 5 degrees per second add up to 5 degrees. The angle alone does
        // not tell the direction, which the next assertion checks.
        Assert.Equal(5f, MathUtil.AngleDegrees(forward, spinner.Forward), 2);
        Assert.True(Vector3.Dot(spinner.Forward, right) > 0f, "positive speed turns forward toward right");
    }
}
