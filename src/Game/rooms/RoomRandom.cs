namespace VelmoraGames.Rooms;

/// <summary>
/// The room generator's own random numbers: SplitMix64 over a 64-bit state, whole numbers only, so a seed draws the
/// same sequence on every machine and every .NET version (System.Random promises neither).
/// </summary>
public sealed class RoomRandom
{
    private ulong state;

    public RoomRandom(ulong seed) => state = seed;

    /// <summary>The next 64 random bits.</summary>
    public ulong Next()
    {
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from 0 up to <paramref name="count"/> − 1.</summary>
    public int Below(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        return (int)(Next() % (ulong)count);
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Between(int min, int max) => min + Below(max - min + 1);

    /// <summary>True <paramref name="percent"/> times in a hundred.</summary>
    public bool Chance(int percent) => Below(100) < percent;

    /// <summary>A multiple of <paramref name="step"/> from <paramref name="min"/> to <paramref name="max"/> (exact decimals).</summary>
    public decimal Steps(decimal min, decimal max, decimal step) => min + step * Below((int)((max - min) / step) + 1);
}
