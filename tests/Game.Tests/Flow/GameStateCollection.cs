namespace JellyReach.Game.Tests.Flow;

/// <summary>
/// Tests whose games reach the game's process-wide statics run one after another, apart from everything else: the
/// mine count and its handlers, the game manager's live level, the banner height and its handlers, and the two
/// shared tween hosts. Everything else a game keeps (the store, the random numbers, the clock, the run's settings and
/// report, the level source) lives on its host, so other test classes run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string Name = "Game state";
}
