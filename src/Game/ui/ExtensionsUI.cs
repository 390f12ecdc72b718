using System.Globalization;

namespace VelmoraGames;

/// <summary>Number formatting for screens.</summary>
public static class ExtensionsUI
{
    /// <summary>
    /// A whole number in at most a few characters: up to 999 (negatives included) as it is, from 1000 in thousands
    /// with one decimal and "k" (1234 → 1.2k, 999999 → 1000.0k), from 1000000 in millions with "m" (2500000 → 2.5m).
    /// </summary>
    public static string ToStringKM(this int value)
    {
        if (value < 1000)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        if (value < 1000000)
        {
            return (value / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + "k";
        }

        return (value / 1000000f).ToString("0.0", CultureInfo.InvariantCulture) + "m";
    }
}
