namespace JellyReach.Engine.Physics;

/// <summary>Base of every collider component.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get; set; }
}
