using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames.Tutorial;

/// <summary>
/// One step of a tutorial: a scene component that the tutorial manager prepares with <see cref="Init{Config, Container}"/>,
/// starts with <see cref="StartState"/>, and that raises <see cref="OnStateComplited"/> once it is done.
/// </summary>
public abstract class ITutorialState : Component
{
    /// <summary>Raised by the step when it is done.</summary>
    public abstract event Action? OnStateComplited;

    /// <summary>Prepares the step for this scene life; starts nothing.</summary>
    public abstract void Init<Config, Container>(Config gameConfig, Container container)
        where Config : IGameConfig
        where Container : IManagersContainer<Config>;

    /// <summary>Starts the step: from here on it shows what it teaches and watches for the player doing it.</summary>
    public abstract void StartState();

    /// <summary>True when the step must be played through before the game goes on.</summary>
    public abstract bool IsForceTutorial();

    /// <summary>True when the step can start as soon as the level starts.</summary>
    public abstract bool IsReadyOnStart();

    /// <summary>Shows the pointing hand at <paramref name="position"/>.</summary>
    protected abstract void ShowHand(Vector3 position);

    protected abstract void HideHand();
}
