/*
 * Applies one to three random mutations to the bytes of a shipped level, writes the result into a
 * private copy of the content and starts the game on it for 60 frames. A case counts as a load, as
 * a content error naming the level's file, or as a failure, and the original bytes are put back
 * after each. LoadAndPlay turns a logged fallback or a fatal error into a ContentException, so
 * that the test has one kind of refusal to count. CopyContent also serves the other fuzz tests.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.GamePlay;
using Xunit.Abstractions;

namespace JellyReach.Game.Tests.Flow;

/// <summary>
/// The shipped levels, damaged at random, loaded into the game's own scene and played for a moment: each one must
/// either play or stop with a content error that names the level's file, never with another exception. A fixed
/// seed keeps the cases the same on every run; JELLYREACH_FUZZ_CASES sets how many (300 by default).
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed partial class LevelFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// One temporary copy for each test instance, deleted in Dispose.
    /// </summary>
    private readonly string contentCopy = CopyContent();

    /// <summary>
    /// Resets the statics that outlive the host before the copy is deleted, so the next test class
    /// starts without this one's level.
    /// </summary>
    public void Dispose()
    {
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        Directory.Delete(contentCopy, recursive: true);
    }

    private static readonly string[] Numbers = ["1e309", "-1e309", "1e38", "-3.4e38", "1e-45", "0", "-0", "-1", "2147483648", "99999999999999999999", "0.5", "7"];

    // Other kinds of value in the place of a number or a string.
    private static readonly string[] Values = ["\"\"", "\"Prefabs/Nope\"", "\"../../outside\"", "\"Levels/Room_01\"", "\"\\u0000\"", "null", "true", "[]", "{}", "[1, 2]", "5", "\"" + new string('x', 300) + "\""];

    /// <summary>
    /// Matches digits anywhere, also inside strings: in Room_01 it finds 01, so names get damaged
    /// as well.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();

    /// <summary>
    /// Matches keys as well as values, so a mutation can also replace a member's name.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex StringToken();

    private enum Kind
    {
        Number,
        Value,
        Byte,
        Delete,
        Truncate,
        /// <summary>
        /// Repeats a stretch of bytes right where it stands.
        /// </summary>
        Duplicate,
    }

    /// <summary>
    /// At is a raw draw: Apply reduces it to a token index or a byte position. Text serves Number
    /// and Value, Length serves Delete and Duplicate.
    /// </summary>
    private sealed record Mutation(Kind Kind, int At, int Length, string Text, byte Byte)
    {
        public override string ToString() => Kind switch
        {
            Kind.Number or Kind.Value => $"{Kind} token #{At} := {Text}",
            Kind.Byte => $"byte {At} := 0x{Byte:X2}",
            Kind.Truncate => $"cut at {At}",
            _ => $"{Kind} {Length} bytes at {At}",
        };
    }

    /// <summary>
    /// Draws every field whatever the kind, and Apply uses those that the kind needs.
    /// </summary>
    private static readonly Gen<Mutation> OneMutation =
        from kind in Gen.Enum<Kind>()
        from at in Gen.Int[0, 100_000]
        from length in Gen.Int[1, 40]
        from number in Gen.OneOf(Numbers)
        from value in Gen.OneOf(Values)
        from b in Gen.OneOf<byte>(0x00, 0x22, 0x2C, 0x5B, 0x7D, 0x80, 0xC3, 0xE2, 0xFF)
        select new Mutation(kind, at, length, kind == Kind.Number ? number : value, b);


    [Fact]
    public void ADamagedLevel_EitherPlays_OrFailsWithAContentErrorNamingItsFile()
    {
        var cases = int.TryParse(Environment.GetEnvironmentVariable("JELLYREACH_FUZZ_CASES"), CultureInfo.InvariantCulture, out var n) ? n : 300;
        // Fixed stream and seed, so a case number in a failure message means the same case on the
        // next run.
        var pcg = new PCG(1, 20261224);

        // Every shipped level, Levels/Room_01.json up to the last one without a gap.
        var shipped = Enumerable.Range(1, 99).TakeWhile(l => File.Exists(LevelFile(contentCopy, l))).ToArray();
        Assert.True(shipped.Length >= 2, "the shipped levels are missing");
        // Kept in memory because the files in the copy are overwritten.
        var originals = shipped.ToDictionary(l => l, l => File.ReadAllBytes(LevelFile(contentCopy, l)));
        // The levels run from 1 without a gap, so the drawn number is itself a key of originals.
        var oneCase = Gen.Select(Gen.Int[1, shipped.Length], OneMutation.Array[1, 3]);
        int loads = 0, contentErrors = 0;
        var failures = new List<string>();
        var wasToConsole = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            for (var i = 0; i < cases; i++)
            {
                var (level, mutations) = oneCase.Generate(pcg, null!, out _);
                // Applied in order, each to the result of the one before, so a token index refers
                // to the text as already damaged.
                var bytes = mutations.Aggregate(originals[level], Apply);
                File.WriteAllBytes(LevelFile(contentCopy, level), bytes);
                var file = $"Levels/Room_{level:00}.json";
                try
                {
                    LoadAndPlay(level);
                    loads++;
                }
                catch (ContentException e) when (e.Message.Contains(file, StringComparison.Ordinal))
                {
                    // A content error that does not name this level's file fails the filter and
                    // lands among the failures below.
                    contentErrors++;
                }
                catch (Exception e)
                {
                    failures.Add($"case {i}, {file} with {string.Join("; ", mutations.Select(m => m.ToString()))}: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    // Put back even after a failure: a broken level falls back to level 1, which
                    // must then be whole.
                    File.WriteAllBytes(LevelFile(contentCopy, level), originals[level]);
                }
            }
        }
        finally
        {
            Log.ToConsole = wasToConsole;
        }

        output.WriteLine($"cases={cases} loads={loads} content_errors={contentErrors} other_exceptions={failures.Count}");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));

        // Both outcomes must occur, or the mutations are not reaching what they should test.
        Assert.True(loads > cases / 20 && contentErrors > cases / 20, $"{loads} loads and {contentErrors} content errors in {cases} cases");
    }

    // The game's start-up on the level: the scene, the level instance, then a second of play. A broken level other
    // than the first is played as level 1 instead, with a warning carrying its content error: that counts as the
    // content error it is.
    private void LoadAndPlay(int level)
    {
        var file = $"Levels/Room_{level:00}.json";
        string? broken = null;
        void OnLine(string line)
        {
            // The file must follow the words directly, so a warning about another broken file does
            // not count for this level.
            if (line.Contains("is broken: " + file, StringComparison.Ordinal))
            {
                broken = line;
            }
        }

        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        // Added before the host exists, so nothing logged during the start is missed.
        Log.AddListener(OnLine);
        try
        {
            using var host = GameBoot.CreateHost(new GameBootOptions { ForcedLevel = level, ContentDirectory = contentCopy });
            host.LoadScene(0);
            host.RunFrames(60);
            // Asked only when no warning was heard; null in both means that the level played.
            broken ??= GameRun.Of(host).FatalError;
        }
        finally
        {
            Log.RemoveListener(OnLine);
        }

        if (broken is not null)
        {
            // Thrown after the listener is gone and the host disposed, and counted by the test
            // like an error the reader threw itself.
            throw new ContentException(file, null, null, broken);
        }
    }

    /// <summary>
    /// Does not write into the array it is given, which may be the shared original. Without bytes
    /// or a matching token it returns that same array, so a case can end up undamaged.
    /// </summary>
    private static byte[] Apply(byte[] bytes, Mutation m)
    {
        if (bytes.Length == 0)
        {
            return bytes;
        }

        // A position in the current bytes; the token kinds below take their own remainder from At
        // instead.
        var at = m.At % bytes.Length;
        switch (m.Kind)
        {
            case Kind.Number:
            case Kind.Value:
                {
                    // Bytes that are not valid UTF-8, left by an earlier mutation, become
                    // replacement characters here and are written back as such.
                    var text = Encoding.UTF8.GetString(bytes);
                    var tokens = (m.Kind == Kind.Number ? NumberToken() : StringToken()).Matches(text);
                    if (tokens.Count == 0)
                    {
                        return bytes;
                    }

                    var token = tokens[m.At % tokens.Count];
                    return Encoding.UTF8.GetBytes(text[..token.Index] + m.Text + text[(token.Index + token.Length)..]);
                }

            case Kind.Byte:
                {
                    // Cloned because the next line writes in place, and the first mutation
                    // receives the original itself.
                    var copy = (byte[])bytes.Clone();
                    copy[at] = m.Byte;
                    return copy;
                }

            case Kind.Delete:
                // Min shortens a deletion that would run past the end.
                return [.. bytes[..at], .. bytes[Math.Min(bytes.Length, at + m.Length)..]];
            case Kind.Truncate:
                return bytes[..at];
            default:
                {
                    // On abcdef with at = 2 and Length = 3 the span is cde, and the result is
                    // abcdecdef.
                    var span = bytes[at..Math.Min(bytes.Length, at + m.Length)];
                    return [.. bytes[..at], .. span, .. bytes[at..]];
                }
        }
    }

    /// <summary>
    /// Pads the number to two digits: level 7 is Room_07.json.
    /// </summary>
    private static string LevelFile(string content, int level) => Path.Combine(content, "Levels", $"Room_{level:00}.json");

    /// <summary>
    /// Copies the whole default content directory into a new temporary one and returns its path.
    /// The caller owns it and must delete it.
    /// </summary>
    internal static string CopyContent()
    {
        var target = Directory.CreateTempSubdirectory("jr-fuzz-").FullName;
        foreach (var file in Directory.EnumerateFiles(ContentLibrary.DefaultDirectory, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(ContentLibrary.DefaultDirectory, file);
            // File.Copy does not create directories, so the subdirectory has to exist first;
            // creating one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(target, relative))!);
            File.Copy(file, Path.Combine(target, relative));
        }

        return target;
    }
}
