/*
 * Checks that a JSON template gives separate physics bodies, whether instantiated directly or by
 * copying an object that is already falling. The test loads the crate, drops two instances, copies
 * one in mid-air, destroys the source and then uses body counts, poses and rays to tell the
 * survivors apart.
 */
using System.Numerics;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Tests.Content;

namespace JellyReach.Engine.Tests.Physics;

public sealed class PhysicsContentTests
{
    /// <summary>
    /// The box is 2 m wide along x, and the trigger sits on a child with its own centre offset; the
    /// ray distances below depend on these sizes.
    /// </summary>
    private const string Crate = """
        {
          "name": "Crate",
          "components": [
            { "type": "RigidBody", "Mass": 3 },
            { "type": "BoxCollider", "Size": [2, 1, 1] },
          ],
          "children": [
            {
              "name": "Sensor", "position": [0, 0, 4],
              "components": [{ "type": "SphereCollider", "Radius": 0.5, "IsTrigger": true, "Center": [0, 1, 0] }],
            },
          ],
        }
        """;

    [Fact]
    public void TemplateInstancesAndCopiesOfLiveBodies_EachGetTheirOwnBody()
    {
        using var fx = new ContentFixture(("Pieces/Crate.json", Crate));
        var template = fx.Library.LoadTemplate("Pieces/Crate");
        var world = fx.Host.Physics;

        var a = fx.Library.Instantiate(template, new Vector3(0, 10, 0), Quaternion.Identity);
        var b = fx.Library.Instantiate(template, new Vector3(20, 10, 0), Quaternion.Identity);
        for (var i = 0; i < 10; i++)
        {
            fx.Host.RunFrame(0.02f);
        }

        // The source is the live, already falling object, not the template, and the copy starts
        // again at y = 10.
        var c = fx.Library.Instantiate(a, new Vector3(40, 10, 0), Quaternion.Identity);
        SceneObject.Destroy(a);
        for (var i = 0; i < 10; i++)
        {
            fx.Host.RunFrame(0.02f);
        }

        Assert.Equal(2, world.BodyCount);
        var bodyB = b.GetComponent<RigidBody>()!;
        var bodyC = c.GetComponent<RigidBody>()!;
        Assert.Equal(3f, bodyC.Mass);
        Assert.NotSame(bodyB, bodyC);
        // The copy has fallen for 10 frames and b for 20, so the copy must hang between b and the
        // start height.
        Assert.True(c.Transform.Position.Y < 10f && c.Transform.Position.Y > b.Transform.Position.Y);
        Assert.Equal(40f, c.Transform.Position.X, 1e-3f);

        // The copy's box and trigger are its own: a ray finds each where that copy is.
        Assert.True(world.Raycast(new Vector3(37, c.Transform.Position.Y, 0), Vector3.UnitX, out var hit));
        Assert.Same(c.GetComponent<BoxCollider>(), hit.Collider);
        // The box reaches 1 m either side of x = 40, so a ray from x = 37 meets it at 39.
        Assert.Equal(2f, hit.Distance, 1e-3f);
        Assert.True(world.Raycast(new Vector3(40, c.Transform.Position.Y + 5, 4), -Vector3.UnitY, 100f, LayerMask.All, out hit, TriggerQuery.Collide));
        Assert.Same(c.FindChild("Sensor")!.GetComponent<SphereCollider>(), hit.Collider);
        // The trigger is on the child, yet the hit names the transform of the crate, which holds
        // the body.
        Assert.Same(c.Transform, hit.Transform);
    }
}
