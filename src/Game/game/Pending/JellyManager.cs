using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// A jelly arm. Only its presence matters to the game flow for now (the controller collects the arms, a mine remembers
/// the arm that carries it); the arm itself comes with the arms work, which replaces this class.
/// </summary>
public class JellyManager : Component
{
}
