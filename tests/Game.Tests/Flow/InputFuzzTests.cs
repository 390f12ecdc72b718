/*
 * Damages a private copy of the content at random and gives it to the level start, the recording
 * reader and the sound check. A content case is drawn from a seeded generator, written over one
 * file of the copy, started and run for 30 frames, and counted as played, refused or crashed; the
 * original text goes back before the next case, so damage never adds up. The recording and sound
 * tests apply a few byte edits in memory to a shipped file and count in the same way. Each test
 * also asserts that both outcomes occurred, so damage that stops reaching the readers fails the
 * test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using JellyReach.Engine;
using JellyReach.Engine.Audio;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using VelmoraGames;
using VelmoraGames.GamePlay;
using Xunit.Abstractions;

namespace JellyReach.Game.Tests.Flow;

/// <summary>
/// Every content file the game reads, the shipped recordings and sounds, damaged at random and given to the game's
/// own readers: each case ends in a clean run or a clean error that names the file, never another exception. The
/// damage that no game can mean (a scale of 0, a rotation of 1e29 degrees, a string of 50,000 characters, a list of
/// 20,000 items, 1e309, a cut file, a number where text is wanted) must be refused, never played on without a word.
/// A fixed seed keeps the cases the same on every run; JELLYREACH_INPUT_FUZZ_CASES sets how many content cases (60
/// by default, a few seconds), JELLYREACH_INPUT_FUZZ_FIRST where they start (to split a long run over processes, each
/// with a heap limit), and the recording and sound cases are ten times as many.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed partial class InputFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test damages its own temporary copy and
    /// the content directory it was copied from stays as it is.
    /// </summary>
    private readonly string contentCopy = LevelFuzzTests.CopyContent();

    /// <summary>
    /// The level manager and the mine handlers are static and outlive a disposed host, so they are
    /// reset here for whichever test class of the collection runs next.
    /// </summary>
    public void Dispose()
    {
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        Directory.Delete(contentCopy, recursive: true);
    }

    /// <summary>
    /// An unset variable, or one that is not a whole number, gives 60.
    /// </summary>
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("JELLYREACH_INPUT_FUZZ_CASES"), CultureInfo.InvariantCulture, out var n) ? n : 60;

    // Where a long run split over several processes starts: the cases before it are drawn but not played.
    private static int First => int.TryParse(Environment.GetEnvironmentVariable("JELLYREACH_INPUT_FUZZ_FIRST"), CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// The order carries meaning: MustBeRefused compares with OtherNumber, so a new kind that must
    /// be refused belongs above it. The numeric values also set which kind is tried next when a
    /// file has nothing for the drawn one.
    /// </summary>
    private enum Damage
    {
        // Never meant: must be refused.
        FlatOrMirroredScale,
        /// <summary>
        /// Finds only rotations written as three numbers, since EulerValue matches no other form.
        /// </summary>
        AbsurdRotation,
        HugeString,
        HugeList,
        /// <summary>
        /// 1e309 and -1e400 lie outside the range of a double, which ends near 1.8e308.
        /// </summary>
        NonFiniteNumber,
        /// <summary>
        /// Cuts somewhere in the first nine tenths, so more than a trailing line break is lost.
        /// </summary>
        CutFile,
        TextForNumber,

        // May be meant: must only end cleanly.
        OtherNumber,
        /// <summary>
        /// Removes a whole member with its comma, which leaves the JSON around it well formed.
        /// </summary>
        DroppedMember,
        DeletedBytes,
    }

    /// <summary>
    /// The modulus for stepping through the kinds: after the last one, DeletedBytes, comes
    /// FlatOrMirroredScale again.
    /// </summary>
    private static readonly int Kinds = Enum.GetValues<Damage>().Length;

    /// <summary>
    /// True for CutFile (5 &lt; 7), false for OtherNumber itself and for DroppedMember (8).
    /// </summary>
    private static bool MustBeRefused(Damage d) => d < Damage.OtherNumber;

    /// <summary>
    /// At and Pick are raw draws that Apply reduces by a remainder to the matches, values or
    /// characters there are, so any draw fits any file. Size counts only for HugeString and
    /// HugeList.
    /// </summary>
    private sealed record Case(string File, int Level, Damage Damage, int At, int Size, int Pick)
    {
        public override string ToString() => $"{File} (level {Level}) {Damage} at #{At} size {Size} pick {Pick}";
    }

    /// <summary>
    /// Each entry has a zero or a negative number on at least one axis, as a single number or as a
    /// list of three.
    /// </summary>
    private static readonly string[] BadScales = ["0", "-1", "[1, 0, 1]", "[-1, 1, 1]", "[0.5, 0.5, -0.5]", "-0"];
    private static readonly string[] BadRotations = ["[0, 1e29, 0]", "[1e10, 0, 0]", "[0, 0, -5000]", "[3601, 0, 0]"];
    /// <summary>
    /// 2147483648 is one more than an int holds, 1e-45 rounds to the smallest float above zero, and
    /// -3.4e38 is close to the lowest float.
    /// </summary>
    private static readonly string[] OtherNumbers = ["0", "-1", "0.5", "7", "1e-45", "100000", "2147483648", "-3.4e38"];

    /// <summary>
    /// Group 1 is the value alone, a list or a single number, so Replace leaves the key and the
    /// colon standing.
    /// </summary>
    [GeneratedRegex(@"""scale""\s*:\s*(\[[^\]]*\]|-?[\d.eE+-]+)")]
    private static partial Regex ScaleValue();

    /// <summary>
    /// A list of four numbers does not match, because the bracket must close after the third.
    /// </summary>
    [GeneratedRegex(@"""rotation""\s*:\s*(\[\s*-?[\d.eE+-]+\s*,\s*-?[\d.eE+-]+\s*,\s*-?[\d.eE+-]+\s*\])")]
    private static partial Regex EulerValue();

    /// <summary>
    /// The leading colon limits this to member values: keys, and strings that are items of a list,
    /// are passed over.
    /// </summary>
    [GeneratedRegex(@":\s*(""(?:[^""\\\n]|\\.)*"")")]
    private static partial Regex StringValue();

    /// <summary>
    /// A colon, bracket or comma must come before the number and a comma or closing bracket after
    /// it, which keeps out the digits in a name such as Room_01.
    /// </summary>
    [GeneratedRegex(@"(?<=[:\[,]\s*)(-?\d+(?:\.\d+)?(?:[eE][-+]?\d+)?)(?=\s*[,\]}])")]
    private static partial Regex NumberValue();

    /// <summary>
    /// The comma at the end is required, so the last member of an object never matches: removing it
    /// would leave a dangling comma behind.
    /// </summary>
    [GeneratedRegex(@"\n\s*""[A-Za-z_][A-Za-z0-9_]*""\s*:\s*(?:""(?:[^""\\\n]|\\.)*""|-?[\d.eE+-]+|true|false|null)\s*,")]
    private static partial Regex SimpleMember();

    /// <summary>
    /// Group 1 is the path without its quotes; it may or may not end in .json, which
    /// FilesTheGameReads evens out.
    /// </summary>
    [GeneratedRegex(@"""((?:Prefabs|Configs|Materials|UI|Scenes|Levels)/[A-Za-z0-9_./-]+)""")]
    private static partial Regex ContentReference();

    /// <summary>
    /// Case numbers in the failure messages count from 0 over the whole seeded sequence, so a
    /// failing case can be repeated alone by setting the first case to its number and the count to
    /// 1; the last assertion may then fail, as it wants both outcomes.
    /// </summary>
    [Fact]
    public void DamagedContent_EndsInACleanRunOrAnErrorNamingTheFile_AndWhatNoGameMeansIsRefused()
    {
        var (files, levels, unread) = FilesTheGameReads();
        // Guards the reference walk: if it stopped finding files, the cases would pass while
        // damaging next to nothing.
        Assert.True(files.Count >= 20, $"only {files.Count} content files found to damage");
        // Read once before any damage, as the source for each case and for putting the file back
        // after it.
        var originals = files.ToDictionary(f => f.File, f => File.ReadAllText(Path.Combine(contentCopy, f.File)));
        // A file that only some levels read brings its own level; for one that every start reads,
        // the drawn level is used.
        var oneCase =
            from file in Gen.Int[0, files.Count - 1]
            from level in Gen.Int[0, levels.Length - 1]
            from damage in Gen.Enum<Damage>()
            from at in Gen.Int[0, 100_000]
            from size in Gen.Int[10_001, 60_000]
            from pick in Gen.Int[0, 1000]
            select new Case(files[file].File, files[file].Level ?? levels[level], damage, at, size, pick);
        // Fixed stream and seed. Adding, removing or reordering the draws above changes every case
        // after it.
        var pcg = new PCG(2, 20270103);
        int played = 0, refused = 0, unchanged = 0;
        var crashes = new List<string>();
        var silent = new List<string>();
        var slowest = TimeSpan.Zero;
        var (mostAllocated, mostAllocating) = (0L, "");
        var wasToConsole = Log.ToConsole;
        // Refused cases log warnings and errors, so the console is silenced for the loop; the
        // finally restores the setting, which is static, even if the loop throws.
        Log.ToConsole = false;
        try
        {
            // With First 120 and Cases 60, cases 0 to 119 are only drawn and 120 to 179 are
            // played.
            for (var i = 0; i < First + Cases; i++)
            {
                // Drawn before the check on First, because each draw moves the generator on: case
                // 130 is then the same whether the run starts at 0 or at 120.
                var c = oneCase.Generate(pcg, null!, out _);
                if (i < First)
                {
                    continue;
                }

                var original = originals[c.File];

                // A file without the value a damage needs (no scale, no rotation) gets the next kind of damage.
                var damaged = Apply(original, c);
                // Unchanged text means that the kind found nothing to damage. A file without a
                // rotation goes from AbsurdRotation to HugeString, and so on through at most the
                // nine other kinds.
                for (var k = 1; damaged == original && k < Kinds; k++)
                {
                    // The case itself is changed, so that MustBeRefused and the messages go by the
                    // damage really done, not by the one first drawn.
                    c = c with { Damage = (Damage)(((int)c.Damage + 1) % Kinds) };
                    damaged = Apply(original, c);
                }

                if (damaged == original)
                {
                    // No kind changed the text, so there is nothing to test; the case counts
                    // neither as played nor as refused.
                    unchanged++;
                    continue;
                }

                File.WriteAllText(Path.Combine(contentCopy, c.File), damaged);
                var clock = Stopwatch.StartNew();
                // Counts the allocations of all threads in the process, so work the game does on
                // other threads is included.
                var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                try
                {
                    if (LoadAndPlay(c.Level, c.File) is null)
                    {
                        played++;
                        // Playing on is a failure only for the kinds that must be refused; it is
                        // collected here so that one run shows several such cases.
                        if (MustBeRefused(c.Damage))
                        {
                            silent.Add($"case {i}: {c}");
                        }
                    }
                    else
                    {
                        refused++;
                    }
                }
                catch (Exception e)
                {
                    // Also catches the failed assertion in LoadAndPlay, so a content error without
                    // a file name is reported as a crash.
                    crashes.Add($"case {i}: {c}: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    // Must happen whatever the outcome: later cases damage other files but may
                    // read this one too, and would fail for the wrong reason.
                    File.WriteAllText(Path.Combine(contentCopy, c.File), original);
                    slowest = clock.Elapsed > slowest ? clock.Elapsed : slowest;
                    var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
                    if (allocated > mostAllocated)
                    {
                        (mostAllocated, mostAllocating) = (allocated, $"case {i}: {c}");
                    }
                }
            }
        }
        finally
        {
            Log.ToConsole = wasToConsole;
        }

        // What one case allocated in all, live or not: an upper bound of what it ever held.
        var mostMb = mostAllocated / (1024 * 1024);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"content_cases={Cases} first={First} files={files.Count} files_not_read_by_any_start={unread} played={played} refused={refused} unchanged={unchanged} crashes={crashes.Count} silently_accepted={silent.Count} slowest_case_ms={slowest.TotalMilliseconds:0} most_allocated_by_one_case_mb={mostMb} ({mostAllocating})"));
        // Ten lines at most, to keep the message readable; the full counts are in the output line
        // above.
        Assert.True(crashes.Count == 0, string.Join("\n", crashes.Take(10)));
        Assert.True(silent.Count == 0, "played on without a word:\n" + string.Join("\n", silent.Take(10)));
        // Guards against damage that is refused, but only after it has made the game allocate out
        // of proportion.
        Assert.True(mostMb < 1024, $"one case allocated {mostMb} MB: {mostAllocating}");

        // Both outcomes must occur, or the damage is not reaching what it should test.
        Assert.True(played > 0 && refused > Cases / 4, $"{played} played and {refused} refused of {Cases}");
    }

    /// <summary>Null when the level played; else the error or warning that named the damaged file.</summary>
    private string? LoadAndPlay(int level, string file)
    {
        // Log lines may name a file by its resource name, the path without .json, so both forms
        // are looked for.
        var resource = file[..^".json".Length];
        string? named = null;
        void OnLine(string line)
        {
            // The quotes around the resource name stop a longer name that begins the same way from
            // counting as this file.
            if ((line.StartsWith("WARNING", StringComparison.Ordinal) || line.StartsWith("ERROR", StringComparison.Ordinal))
                && (line.Contains(file, StringComparison.Ordinal) || line.Contains('"' + resource + '"', StringComparison.Ordinal)))
            {
                // Keeps the first line, which is nearest to the cause; later ones may only follow
                // from it.
                named ??= line;
            }
        }

        // The case before left its level manager and mine handlers in the statics, and this start
        // must not see them.
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        // Added before the host is created, so that warnings from the start-up itself are heard.
        Log.AddListener(OnLine);
        try
        {
            using var host = GameBoot.CreateHost(new GameBootOptions { ForcedLevel = level, ContentDirectory = contentCopy });
            host.LoadScene(0);
            host.RunFrames(30);
            // Worked out before the host is disposed, so lines logged during disposal do not
            // count. A fatal error counts as refused even if it does not name the file.
            return named ?? GameRun.Of(host).FatalError;
        }
        catch (ContentException e)
        {
            // It names the damaged file, or the file that the damage broke (a reference into the damaged template).
            Assert.False(string.IsNullOrEmpty(e.File));
            return e.Message;
        }
        finally
        {
            // Without this each case would leave its listener behind, and later cases would call
            // all of them.
            Log.RemoveListener(OnLine);
        }
    }

    /// <summary>
    /// Returns the text unchanged when the kind finds nothing to damage, which tells the caller to
    /// try the next kind.
    /// </summary>
    private static string Apply(string text, Case c)
    {
        switch (c.Damage)
        {
            case Damage.FlatOrMirroredScale:
                // Pick 8 of the six scales gives 8 % 6 = 2, the value [1, 0, 1].
                return Replace(text, ScaleValue(), c.At, BadScales[c.Pick % BadScales.Length]);
            case Damage.AbsurdRotation:
                return Replace(text, EulerValue(), c.At, BadRotations[c.Pick % BadRotations.Length]);
            case Damage.HugeString:
                return Replace(text, StringValue(), c.At, "\"" + new string('x', c.Size) + "\"");
            case Damage.HugeList:
                // One number becomes a list of 10,001 to 60,000 zeros, well-formed JSON of the
                // wrong shape and size.
                return Replace(text, NumberValue(), c.At, "[" + string.Join(",", Enumerable.Repeat("0", c.Size)) + "]");
            case Damage.NonFiniteNumber:
                return Replace(text, NumberValue(), c.At, c.Pick % 2 == 0 ? "1e309" : "-1e400");
            case Damage.CutFile:
                // For 1,000 characters the cut falls at 0 to 899. Max keeps the divisor at 1 for a
                // text of fewer than two characters, where nine tenths round down to 0.
                return text[..(c.At % Math.Max(1, text.Length * 9 / 10))];
            case Damage.TextForNumber:
                return Replace(text, NumberValue(), c.At, "\"7\"");
            case Damage.OtherNumber:
                return Replace(text, NumberValue(), c.At, OtherNumbers[c.Pick % OtherNumbers.Length]);
            case Damage.DroppedMember:
                {
                    var members = SimpleMember().Matches(text);
                    if (members.Count == 0)
                    {
                        return text;
                    }

                    var m = members[c.At % members.Count];
                    // The match begins with the line break before the member, so one is put back
                    // in its place.
                    return text[..m.Index] + "\n" + text[(m.Index + m.Length)..];
                }

            default:
                {
                    // Removes 1 to 40 characters: Pick 85 gives 1 + 85 % 40 = 6. Min stops at the
                    // end of the text.
                    var at = c.At % text.Length;
                    return text[..at] + text[Math.Min(text.Length, at + 1 + (c.Pick % 40))..];
                }
        }
    }

    // The value of the at-th match (its first group) replaced.
    private static string Replace(string text, Regex pattern, int at, string value)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0)
        {
            return text;
        }

        // With four matches, an at of 10 picks index 2, the third one. Only the group is replaced,
        // so what the pattern needs around it stays.
        var g = matches[at % matches.Count].Groups[1];
        return text[..g.Index] + value + text[(g.Index + g.Length)..];
    }

    /// <summary>
    /// Every JSON file of the content with a level whose start reads it: the scene's files are read by every start
    /// (level null: any), a prefab only by the levels that place it. Files that no start reads are counted apart.
    /// </summary>
    private (List<(string File, int? Level)> Files, int[] Levels, int Unread) FilesTheGameReads()
    {
        // Forward slashes give the paths the form that references have, and the ordinal order ties
        // each drawn index to the same file on every system.
        var all = Directory.EnumerateFiles(contentCopy, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentCopy, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        // The direct references of each file, with .json added where it is left out. Those that
        // match no file are dropped, so the lookups in Closure cannot miss.
        var refs = all.ToDictionary(f => f, f => ContentReference().Matches(File.ReadAllText(Path.Combine(contentCopy, f)))
            .Select(m => m.Groups[1].Value.EndsWith(".json", StringComparison.Ordinal) ? m.Groups[1].Value : m.Groups[1].Value + ".json")
            .Where(all.Contains)
            .ToList());
        // All files reachable from the start, itself included, found breadth first.
        HashSet<string> Closure(string start)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { start };
            var queue = new Queue<string>([start]);
            while (queue.TryDequeue(out var f))
            {
                // Add returns false for a file already seen, so each file is queued once and
                // references that form a circle still end.
                foreach (var r in refs[f].Where(seen.Add))
                {
                    queue.Enqueue(r);
                }
            }

            return seen;
        }

        var everyStart = Closure("Scenes/Main.json");
        // Gaps in the numbering are allowed here; level 3 is looked for as Levels/Room_03.json.
        var levels = Enumerable.Range(1, 99).Where(l => all.Contains($"Levels/Room_{l:00}.json")).ToArray();
        var byLevel = levels.ToDictionary(l => l, l => Closure($"Levels/Room_{l:00}.json"));
        var files = new List<(string, int?)>();
        foreach (var f in all)
        {
            if (everyStart.Contains(f))
            {
                // Null lets the test draw any level for it.
                files.Add((f, null));
            }
            else if (levels.FirstOrDefault(l => byLevel[l].Contains(f)) is var l && l > 0)
            {
                // The lowest level that reaches the file. FirstOrDefault gives 0 when none does,
                // which is no level number, so such a file is left out and shows only in the
                // unread count.
                files.Add((f, l));
            }
        }

        return (files, levels, all.Count - files.Count);
    }

    /// <summary>
    /// A recording may be read or refused, but a refusal has to be a PointerRecordingException
    /// whose message holds the path and stays on one line.
    /// </summary>
    [Fact]
    public void DamagedRecordings_AreReadOrRefusedWithTheFileAndLine_NeverAnotherException()
    {
        // Taken as bytes, not text, so that the edits can also break the encoding.
        var recordings = Directory.GetFiles(Path.Combine(contentCopy, "Replays"), "*.input").Select(File.ReadAllBytes).ToArray();
        Assert.NotEmpty(recordings);
        string[] words = ["", "-1", "0", "1e40", "NaN", "-Infinity", "99999999999", "down", "up", "\u00e9", "#", "\t", "3 4", "\0"];
        // Each case makes one to four edits; an edit draws both a word and a byte, and its kind
        // decides which of them is used, if any.
        var oneCase =
            from which in Gen.Int[0, recordings.Length - 1]
            from edits in Gen.Select(Gen.Int[0, 100_000], Gen.Int[0, 3], Gen.OneOf(words), Gen.Byte).Array[1, 4]
            select (which, edits);
        var path = Path.Combine(contentCopy, "fuzz.input");
        int read = 0, refused = 0;
        var crashes = new List<string>();
        var pcg = new PCG(3, 20270103);
        for (var i = 0; i < Cases * 10; i++)
        {
            var (which, edits) = oneCase.Generate(pcg, null!, out _);
            var bytes = recordings[which];
            foreach (var (at, kind, word, b) in edits)
            {
                // Taken from the current length, as earlier edits change it; Max covers a
                // recording already cut to nothing.
                var p = at % Math.Max(1, bytes.Length);
                // On abcdef with p = 4: kind 0 puts the word between abcd and ef, 1 overwrites e,
                // 2 leaves abcd, and 3 repeats the tail to give abcdefef. Each builds a new array,
                // so the shared recordings stay whole.
                bytes = kind switch
                {
                    0 => [.. bytes[..p], .. Encoding.UTF8.GetBytes(word), .. bytes[p..]],
                    1 => [.. bytes[..p], b, .. bytes[Math.Min(bytes.Length, p + 1)..]],
                    2 => bytes[..p],
                    _ => [.. bytes, .. bytes[p..]],
                };
            }

            File.WriteAllBytes(path, bytes);
            try
            {
                PointerReplay.Load(path);
                read++;
            }
            catch (PointerRecordingException e) when (e.Message.Contains(path, StringComparison.Ordinal) && !e.Message.Contains('\n'))
            {
                // A refusal that fails the filter falls through to the next catch and counts as a
                // crash.
                refused++;
            }
            catch (Exception e)
            {
                crashes.Add($"case {i}: {e.GetType().Name}: {e.Message}");
            }
        }

        output.WriteLine($"recording_cases={Cases * 10} read={read} refused={refused} crashes={crashes.Count}");
        Assert.True(crashes.Count == 0, string.Join("\n", crashes.Take(10)));
        Assert.True(read > 0 && refused > 0, $"{read} read and {refused} refused");
    }

    [Fact]
    public void DamagedSounds_AreCheckedWithoutAnException()
    {
        // The extension is kept because the check takes it together with the bytes.
        var sounds = Directory.GetFiles(Path.Combine(contentCopy, "Sounds")).Select(f => (Bytes: File.ReadAllBytes(f), Extension: Path.GetExtension(f))).ToArray();
        var oneCase =
            from which in Gen.Int[0, sounds.Length - 1]
            from edits in Gen.Select(Gen.Int[0, 200_000], Gen.Int[0, 2], Gen.Byte).Array[1, 6]
            select (which, edits);
        int passed = 0, refused = 0;
        var pcg = new PCG(4, 20270103);
        for (var i = 0; i < Cases * 10; i++)
        {
            var (which, edits) = oneCase.Generate(pcg, null!, out _);
            // The edits below write into the array, so without a copy the damage would carry over
            // to later cases.
            var bytes = (byte[])sounds[which].Bytes.Clone();
            foreach (var (at, kind, b) in edits)
            {
                // Most damage goes to the headers, where the decoders look first.
                var p = at % Math.Max(1, kind == 0 ? Math.Min(64, bytes.Length) : bytes.Length);
                // Kind 0 overwrites within the first 64 bytes (a draw of 100 lands on 100 % 64 =
                // 36), kind 1 anywhere, and kind 2 cuts.
                if (kind == 2)
                {
                    bytes = bytes[..p];
                }
                else if (p < bytes.Length)
                {
                    bytes[p] = b;
                }
            }

            // Nothing catches here: an exception from the check ends the test at once, which is
            // the failure it looks for.
            if (SoundFileCheck.Problem(bytes, sounds[which].Extension) is null)
            {
                passed++;
            }
            else
            {
                refused++;
            }
        }

        output.WriteLine($"sound_cases={Cases * 10} passed={passed} refused={refused}");
        Assert.True(passed > 0 && refused > 0, $"{passed} passed and {refused} refused");
    }
}
