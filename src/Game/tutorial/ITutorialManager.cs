using JellyReach.Engine;

namespace VelmoraGames.Tutorial;

/// <summary>
/// The tutorial manager the managers container can hold: the abstract base a concrete tutorial derives from. No
/// flow of the game starts a tutorial yet, so the scene holds none and the container's reference stays empty.
/// </summary>
public abstract class ITutorialManager<Config, Container> : Component
    where Config : IGameConfig
    where Container : IManagersContainer<Config>
{
}
