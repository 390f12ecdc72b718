namespace VelmoraGames.Rooms;

/// <summary>
/// How many dead ends a level may have: states reached in play, with health left, from which no sequence of flicks
/// wins, as a share of the states the dead-end audit reaches (random flick sequences that leave the level neither won
/// nor lost). The campaign's first chapter teaches the game and may have none; any later level, and every generated
/// room, at most 2 %. The solver's audit of the campaign and of generated rooms reads its limit here, and the game
/// offers a generated room only with an audit within it.
/// </summary>
public static class FairPlay
{
    /// <summary>The levels of the first chapter, which may have no dead end at all.</summary>
    public const int FirstChapterLevels = 6;

    /// <summary>The largest dead-end share of any level past the first chapter, 0..1.</summary>
    public const double MaxDeadEndShare = 0.02;

    /// <summary>The largest dead-end share level <paramref name="level"/> may have, 0..1 (a generated room plays past the campaign).</summary>
    public static double DeadEndLimit(int level) => level <= FirstChapterLevels ? 0 : MaxDeadEndShare;

    /// <summary>Whether <paramref name="share"/> dead ends among the states audited are within level <paramref name="level"/>'s limit.</summary>
    public static bool WithinLimit(int level, double share) => share >= 0 && share <= DeadEndLimit(level) + 1e-12;
}
