using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

public sealed class ContactMemoryTests
{
    /// <summary>
    /// A pile landing in a new world, its boxes meeting the floor and each other, two of them jointed, and a kinematic
    /// tip parking on one of them: the bytes allocated by the frames after the first.
    /// </summary>
    private static long PileLandingBytes()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        RigidBody? previous = null;
        for (var i = 0; i < 12; i++)
        {
            var box = PhysicsScene.Body(scene.Box("box" + i, new Vector3(i % 3 * 1.05f, 0.6f + (i / 3 * 1.1f), 0f), Vector3.One));
            if (i == 1 && previous is not null)
            {
                var joint = box.SceneObject.AddComponent<BallSocketJoint>();
                joint.ConnectedBody = previous;
            }

            previous = box;
        }

        var tip = PhysicsScene.Body(scene.Sphere("tip", new Vector3(5f, 3f, 0f), 0.3f, trigger: true), kinematic: true);
        scene.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(30);
        tip.Transform.SetParent(previous!.Transform);
        scene.Step(60);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void ContactsAndAttachmentsInANewWorld_AllocateNothing()
    {
        // The first pile compiles the code; the second, in a world of its own, is what a new level would see.
        PileLandingBytes();
        Assert.Equal(0, PileLandingBytes());
    }
}
