namespace VelmoraGames.Rooms;

/// <summary>The daily room: one a day, the same for every player, made from the UTC date.</summary>
public static class DailyRoom
{
    /// <summary>The daily room's difficulty: the middle of the scale.</summary>
    public const decimal Difficulty = 5;

    /// <summary>The seed of the UTC day <paramref name="utcDate"/>: its date as the number yyyymmdd (3 January 2027 is 20270103).</summary>
    public static int SeedFor(DateOnly utcDate) => utcDate.Year * 10000 + utcDate.Month * 100 + utcDate.Day;

    /// <summary>The UTC day of an instant.</summary>
    public static DateOnly DayOf(DateTime utc) => DateOnly.FromDateTime(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc);
}
