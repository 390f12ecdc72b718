/*
 * Builds small object trees in an empty scene and checks what the rig components change on them.
 * The centre-of-mass and shadow components do their work when the host runs a frame, so those
 * tests run one between set-up and assertions. The skeleton copy is a direct call to Retarget and
 * needs no frame.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using VelmoraGames;
using VelmoraGames.Optimization;

namespace JellyReach.Game.Tests.Control;

/// <summary>The rig's small start-up switches: centre of mass, shadows and the shared skeleton.</summary>
public sealed class RigUtilitiesTests : IDisposable
{
    private readonly EngineHost host = new();

    public RigUtilitiesTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void CenterOfMass_MovesToTheMarkersLocalPosition_WhenPlayStarts()
    {
        var hull = new SceneObject("hull", host);
        // The hull is moved and turned so that the marker's world position differs from its local
        // one; using the world position would fail the last assertion.
        hull.Transform.Position = new Vector3(5, 0, 0);
        hull.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        hull.AddComponent<BoxCollider>();
        var body = hull.AddComponent<RigidBody>();
        var marker = new SceneObject("keel", host).Transform;
        marker.SetParent(hull.Transform, keepWorldPose: false);
        marker.LocalPosition = new Vector3(0, -0.4f, 0.25f);
        var controller = hull.AddComponent<CenterOfMassController>();
        controller.centerOfMass = marker;

        // The controller has found the body by itself; the test assigns only the marker.
        Assert.Same(body, controller.body);
        // Kept to show that the frame made the change: had the centre already been at the marker,
        // the last assertion would prove nothing.
        var before = body.CenterOfMass;
        host.RunFrame(1f / 60f);

        Assert.NotEqual(marker.LocalPosition, before);
        Assert.Equal(marker.LocalPosition, body.CenterOfMass);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShadowSwitches_TurnOffTheirShadowForRenderersOnTheObjectAndItsActiveDescendants(bool casting)
    {
        var root = new SceneObject("prop", host);
        var own = root.AddComponent<MeshRenderer>();
        var child = new SceneObject("child", host);
        child.Transform.SetParent(root.Transform, keepWorldPose: false);
        var childRenderer = child.AddComponent<MeshRenderer>();
        var hidden = new SceneObject("hidden", host);
        hidden.Transform.SetParent(root.Transform, keepWorldPose: false);
        var hiddenRenderer = hidden.AddComponent<MeshRenderer>();
        // Deactivated before the shadow component is added, so its renderer must keep both flags
        // although it is a descendant.
        hidden.SetActive(false);
        var outside = new SceneObject("outside", host).AddComponent<MeshRenderer>();
        if (casting)
        {
            root.AddComponent<ShadowCastingOff>();
        }
        else
        {
            root.AddComponent<ReceiveShadowOff>();
        }

        host.RunFrame(1f / 60f);

        // Switched reads the flag the added component clears and Other the one it must leave
        // alone, so both cases share the assertions.
        bool Switched(Renderer r) => casting ? r.CastShadows : r.ReceiveShadows;
        bool Other(Renderer r) => casting ? r.ReceiveShadows : r.CastShadows;
        Assert.False(Switched(own));
        Assert.False(Switched(childRenderer));
        Assert.True(Switched(hiddenRenderer));
        Assert.True(Switched(outside));
        Assert.All(new Renderer[] { own, childRenderer, hiddenRenderer, outside }, r => Assert.True(Other(r)));
    }

    [Fact]
    public void Retarget_GivesTheTargetTheSourcesBones_InOrder_AsItsOwnList()
    {
        var bones = new[] { new SceneObject("hip", host).Transform, new SceneObject("spine", host).Transform, new SceneObject("head", host).Transform };
        var from = new SceneObject("from", host).AddComponent<SkinnedMeshRenderer>();
        from.Bones = bones;
        var to = new SceneObject("to", host).AddComponent<SkinnedMeshRenderer>();
        to.Bones = new[] { new SceneObject("old", host).Transform };
        var tool = new SceneObject("tool", host).AddComponent<RetargetSkeleton>();
        tool.from = from;
        tool.to = to;

        tool.Retarget();
        // Replaces an element of the array that was given to the source. The target must still
        // list hip first, which fails if it shares that array.
        bones[0] = new SceneObject("replaced", host).Transform;

        Assert.Equal(new[] { "hip", "spine", "head" }, to.Bones.Select(b => b.SceneObject.Name));
        Assert.Same(from.Bones[1], to.Bones[1]);
    }
}
