namespace JellyReach.Game.Tests.Tweens;

/// <summary>The transform tweens' shared host is process-wide: tests that reach it run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class SharedTweenHost
{
    public const string Name = "shared tween host";
}
