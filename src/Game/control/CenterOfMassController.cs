using JellyReach.Engine;
using JellyReach.Engine.Physics;

/// <summary>
/// Moves the centre of mass of the rigid body on this object to a marker: when play starts, the body's centre of
/// mass (in the body's own frame) becomes the marker's local position. The marker is a child of this object.
/// </summary>
public class CenterOfMassController : Component
{
    /// <summary>Where the centre of mass goes; set in the scene.</summary>
    public Transform centerOfMass = null!;

    /// <summary>The rigid body on this object, found when the component is created.</summary>
    public RigidBody body = null!;

    protected override void OnCreated() => body = GetComponent<RigidBody>()!;

    protected override void OnFirstFrame() => body.CenterOfMass = centerOfMass.LocalPosition;
}
