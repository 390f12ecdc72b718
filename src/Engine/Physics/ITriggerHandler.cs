namespace JellyReach.Engine.Physics;

/// <summary>
/// A component told when a collider of its object (or of the rigid body on its object) and another collider start,
/// go on and stop touching, where either is a trigger. The calls come after the simulation of each fixed step,
/// before the frame hooks, and only while the component is enabled on an active object. Implement only the calls
/// you need: the others do nothing, and a component that is no handler costs nothing.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>The first step in which <paramref name="other"/> touches.</summary>
    void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Every later step in which <paramref name="other"/> still touches.</summary>
    void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The first step in which <paramref name="other"/> no longer touches.</summary>
    void OnTriggerExit(Collider other)
    {
    }
}
