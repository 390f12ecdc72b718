namespace VelmoraGames.Data;

/// <summary>A date and time to the second, stored as JSON under "DateTime_" + a timer name; no time-zone marker.</summary>
public struct TimeSpanDataDay
{
    public int year;
    public int month;
    public int day;
    public int hour;
    public int minute;
    public int second;
}
