namespace VelmoraGames.Analytics;

/// <summary>The user's identity sent with every standard event.</summary>
public struct DefaultParams
{
    public string userId;
    public DateTime userCreated;
}

/// <summary>A date, stored as JSON under "UserCreated2".</summary>
public struct TimeSpanData
{
    public int year;
    public int month;
    public int day;
}

/// <summary>Values a standard analytics manager puts into its events; all 0 at construction.</summary>
public class StandardParams
{
    public int coins;
    public int reward;
    public int levelNumber;

    /// <summary>Whole seconds of the last finished or failed level.</summary>
    public int levelTime;
}
