using System.Globalization;

namespace VelmoraGames.Rooms;

/// <summary>A room the generator made: the level file's text and what it is made of.</summary>
/// <param name="Seed">The seed it was made from.</param>
/// <param name="Difficulty">The difficulty asked for, 1 to 10, in tenths.</param>
/// <param name="Kind">"hall" (the friend across the room) or "shaft" (the friend up above).</param>
/// <param name="Idea">What the room asks of the player, in a sentence.</param>
/// <param name="Json">The level file, in the campaign's form.</param>
/// <param name="Pieces">How many of each piece it holds.</param>
public sealed record GeneratedRoom(int Seed, decimal Difficulty, string Kind, string Idea, string Json, IReadOnlyDictionary<string, int> Pieces)
{
    /// <summary>The room's name and file name without extension: "Gen-d50-s123" for difficulty 5.0 and seed 123.</summary>
    public string Name => RoomGenerator.NameFor(Seed, Difficulty);
}

/// <summary>
/// Makes rooms beyond the campaign from its pieces: halls with pillars, spikes, beams, guards, pits, planks, wind,
/// crates, glass and bomb walls, and shafts with ledges, glass, lifts and downdrafts. The same seed and difficulty
/// give the same file on every machine: the generator draws only whole numbers from its own
/// <see cref="RoomRandom"/>, lays every piece out on exact decimals and writes them invariantly. Difficulty spends a
/// budget: each piece costs according to how much harder it makes the room, and bigger difficulties allow the harder
/// pieces and make them bigger. Whether a room can be won, and how hard it really is, the solver finds out.
/// </summary>
public static partial class RoomGenerator
{
    public const int MinSeed = 0;
    public const int MaxSeed = int.MaxValue;
    public const decimal MinDifficulty = 1;
    public const decimal MaxDifficulty = 10;

    /// <summary>The ground the hero stands on at the start (its centre is at the origin, its radius 1).</summary>
    private const decimal FloorTop = -1;

    /// <summary>Generates the room of <paramref name="seed"/> at <paramref name="difficulty"/> (rounded to tenths).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The seed is negative or the difficulty outside 1 to 10.</exception>
    public static GeneratedRoom Generate(int seed, decimal difficulty)
    {
        if (seed < MinSeed)
        {
            throw new ArgumentOutOfRangeException(nameof(seed), seed, $"A room seed is a whole number from {MinSeed} to {MaxSeed}.");
        }

        if (difficulty < MinDifficulty || difficulty > MaxDifficulty)
        {
            throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, $"A room difficulty is from {MinDifficulty} to {MaxDifficulty}.");
        }

        var d = Math.Round(difficulty, 1, MidpointRounding.AwayFromZero);
        // The difficulty is part of the seed, so neighbouring difficulties do not share their rooms' shapes.
        var random = new RoomRandom(((ulong)(uint)seed << 16) ^ (ulong)(d * 10) ^ 0x4A454C4C59UL);
        var writer = new RoomWriter(random.Between(1, 5));
        var shaft = random.Chance(d < 3 ? 15 : d < 5 ? 35 : d < 7 ? 60 : 85);
        var (kind, idea) = shaft ? ("shaft", Shaft(writer, random, d)) : ("hall", Hall(writer, random, d));
        var name = NameFor(seed, d);
        writer.Comment($"{name}: a generated room (seed {seed.ToString(CultureInfo.InvariantCulture)}, difficulty {RoomWriter.N(d)}, a {kind}),");
        writer.Comment("written by the room generator; the solver proves it winnable before the game offers it.");
        writer.Comment(idea);
        return new GeneratedRoom(seed, d, kind, idea, writer.Write(name), new SortedDictionary<string, int>(writer.Pieces, StringComparer.Ordinal));
    }

    /// <summary>"Gen-d50-s123" for difficulty 5.0 and seed 123.</summary>
    public static string NameFor(int seed, decimal difficulty) => string.Create(CultureInfo.InvariantCulture,
        $"Gen-d{(int)Math.Round(difficulty * 10, MidpointRounding.AwayFromZero):00}-s{seed}");

    /// <summary>The lesser of two decimals, and a multiple of 0.5 no greater than a value.</summary>
    private static decimal Min(decimal a, decimal b) => a < b ? a : b;

    private static decimal Halves(decimal value) => Math.Floor(value * 2) / 2;
}
