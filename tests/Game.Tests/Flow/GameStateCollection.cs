namespace JellyReach.Game.Tests.Flow;

/// <summary>
/// Tests that touch process-wide game state (the store, the mine count and its handlers, the live level, the banner
/// height, the run report, the log listeners, the clock override) run one after another, apart from everything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Game state";
}
