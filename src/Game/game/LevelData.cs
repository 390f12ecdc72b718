namespace VelmoraGames;

/// <summary>A level number; stored as {"number":N} under "LevelKey". Copied, never shared.</summary>
public struct LevelData
{
    /// <summary>1-based level number; selects the template "Levels/Room_" + the number with at least two digits.</summary>
    public int number;

    public LevelData(int number) => this.number = number;
}

/// <summary>The outcome of one level attempt; created empty when the level starts and filled as it ends.</summary>
public class LevelResult
{
    public bool win;

    /// <summary>Whole seconds from the level's load to its end, truncated.</summary>
    public int gameTime;

    /// <summary>Coins earned by a won level; 0 after a loss.</summary>
    public int coins;

    /// <summary>1 after a win, 0 otherwise.</summary>
    public int rescued;

    /// <summary>Enemies destroyed during the attempt, also after it ended.</summary>
    public int killedEnemies;
}
