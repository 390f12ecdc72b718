namespace JellyReach.Engine.Physics;

/// <summary>
/// A component told when a collider of its object (or of the rigid body on its object) and another collider start,
/// go on and stop touching, where either is a trigger. The calls come after the simulation of each fixed step,
/// before the frame hooks, and only while the component is enabled on an active object. Implement only the calls
/// you need: the others do nothing, and a component that is no handler costs nothing.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>
    /// Whether this handler wants to hear of <paramref name="other"/> at all (default: every collider). The trigger
    /// search asks it before testing a pair exactly and skips pairs that no handler on either side hears, so a
    /// handler that acts only on some colliders (the hero's body, say) saves the search every other one. The answer
    /// must depend only on what <paramref name="other"/> is, not on where it is or on the state of play: a collider
    /// it starts hearing while already overlapping gets an enter, not a stay. Asked often: keep it cheap and free of
    /// side effects.
    /// </summary>
    bool Hears(Collider other) => true;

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
