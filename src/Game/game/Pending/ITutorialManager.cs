using JellyReach.Engine;

namespace VelmoraGames.Tutorial;

/// <summary>
/// The tutorial manager the managers container can hold. No tutorial runs in this version; the tutorial work fills
/// this class in.
/// </summary>
public abstract class ITutorialManager<Config, Container> : Component
    where Config : IGameConfig
    where Container : IManagersContainer<Config>
{
}
