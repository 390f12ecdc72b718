namespace VelmoraGames.Data;

/// <summary>
/// Which pass through the campaign the player is on: 1 until the last level is won for the first time, then 2, and
/// so on. Stored as {"round":N} under "RoundKey", a record of its own beside the level number.
/// </summary>
public class RoundData
{
    /// <summary>1-based round number.</summary>
    public int round = 1;
}
