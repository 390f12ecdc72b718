using JellyReach.Engine;

namespace VelmoraGames.Tutorial;

/// <summary>The pointing hand a tutorial shows; the tutorial manager creates it on first request.</summary>
public abstract class ITutorialsHand : Component
{
}
