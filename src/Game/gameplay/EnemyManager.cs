using JellyReach.Engine;

namespace VelmoraGames.GamePlay;

/// <summary>
/// An enemy of the level. For now only the side the game flow counts exists: the destroyed notification and flag.
/// Patrol, contacts, ragdoll and kid reveal come with the enemies work.
/// </summary>
public class EnemyManager : Component
{
    /// <summary>Raised once, when the enemy is destroyed.</summary>
    // Hides the engine's destroyed hook by name; the hero and enemies do not use that hook.
    public new event Action? OnDestroyed;

    public new bool IsDestroyed { get; private set; }

    /// <summary>The counting part of the enemy's destruction: marks it destroyed and raises <see cref="OnDestroyed"/> once.</summary>
    internal void Destroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        OnDestroyed?.Invoke();
    }
}
