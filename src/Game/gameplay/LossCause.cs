namespace VelmoraGames.GamePlay;

/// <summary>Why the hero lost a level; the loss screen says it in its own words.</summary>
public enum LossCause
{
    /// <summary>Health ran out.</summary>
    Health,

    /// <summary>The hero ended up outside the room, where nothing can bring it back.</summary>
    Void,
}
