/*
 * Formats each time with both overloads of LevelRecords.FormatTime, one returning a string and one
 * filling a caller's span, and holds both to the same text.
 */
using VelmoraGames.Data;

namespace JellyReach.Game.Tests.Data;

public sealed class LevelRecordsTests
{
    /// <summary>
    /// Rounding to hundredths comes before the choice of form: 59.994 gives 5999 and stays in
    /// seconds, 59.996 gives 6000 and becomes 1:00.00.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00 s")]
    [InlineData(9.349f, "9.35 s")]
    [InlineData(59.994f, "59.99 s")]
    [InlineData(59.996f, "1:00.00")]
    [InlineData(64.2f, "1:04.20")]
    [InlineData(3600f, "60:00.00")]
    // The longest time there is: hundredths saturate at long.MaxValue, 9223372036854775807 = 1537228672809129 × 6000 + 1807.
    [InlineData(float.MaxValue, "1537228672809129:18.07")]
    public void ATime_IsShownInSecondsUnderAMinute_AndInMinutesFromOne_TheSameAsTextOrInPlace(float seconds, string shown)
    {
        Assert.Equal(shown, LevelRecords.FormatTime(seconds));
        // The longest row needs 22 characters: 16 digits of minutes, then ":18.07".
        Span<char> room = stackalloc char[LevelRecords.FormattedTimeLength];
        Assert.Equal(shown, new string(room[..LevelRecords.FormatTime(seconds, room)]));
    }
}
