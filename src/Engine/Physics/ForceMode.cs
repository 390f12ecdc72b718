namespace JellyReach.Engine.Physics;

/// <summary>How a force or torque given to a <see cref="RigidBody"/> changes its motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, integrated over the physics step it acts in: Δv = F·dt / m.</summary>
    Force,

    /// <summary>A continuous acceleration in m/s², integrated over the step, whatever the mass: Δv = a·dt.</summary>
    Acceleration,

    /// <summary>An impulse in N·s, acting at once: Δv = J / m.</summary>
    Impulse,

    /// <summary>A change of velocity in m/s, acting at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query hits trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,

    /// <summary>Triggers are passed through.</summary>
    Ignore,

    /// <summary>Triggers are hit like any collider.</summary>
    Collide,
}
