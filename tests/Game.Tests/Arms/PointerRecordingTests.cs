/*
 * Checks the text format in which pointer input is recorded and replayed, one line per change with
 * frame, x, y and down or up. Replay parses lines in memory, while the file tests go through Load,
 * mostly in a temporary folder that Dispose deletes. Some tests cover how samples are rebuilt from
 * the lines, others the errors for bad content and for paths that are no recording. The last two
 * join both directions: what PointerRecorder writes must replay as the samples it came from, and
 * PointerFileFit must map between screen and reference pixels.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.UI;

namespace JellyReach.Game.Tests.Arms;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class PointerRecordingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("jr-pointer-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static PointerReplay Replay(params string[] lines) => PointerReplay.Parse(lines, "test.input");

    [Fact]
    public void TheReplay_HoldsEachChangeUntilTheNext_AndReportsPressAndReleaseOnTheirFrames()
    {
        var replay = Replay(
            "# a drag to the right",
            "3 100 200 down",
            "",
            "5 130 200 down",
            "8 130 200 up");

        // Frames count from 1, so samples[i] is frame i + 1. The comment and the blank line in the
        // recording yield nothing.
        var samples = Enumerable.Range(1, 9).Select(replay.Read).ToArray();

        Assert.Equal(new PointerSample(Vector2.Zero, false, false, false), samples[0]);
        Assert.Equal(new PointerSample(new Vector2(100, 200), true, true, false), samples[2]);
        Assert.Equal(new PointerSample(new Vector2(100, 200), true, false, false), samples[3]);
        Assert.Equal(new PointerSample(new Vector2(130, 200), true, false, false), samples[4]);
        Assert.Equal(new PointerSample(new Vector2(130, 200), true, false, false), samples[6]);
        Assert.Equal(new PointerSample(new Vector2(130, 200), false, false, true), samples[7]);
        Assert.Equal(new PointerSample(new Vector2(130, 200), false, false, false), samples[8]);

        // Reading again from the start gives the same samples.
        Assert.Equal(samples, Enumerable.Range(1, 9).Select(replay.Read).ToArray());
    }

    [Fact]
    public void TwoLinesForOneFrame_AreAPressAndAReleaseInThatFrame_AndSkippedFramesKeepTheirState()
    {
        var replay = Replay("2 10 10 down", "2 10 10 up", "6 50 60 down");

        // Both the press and the release are reported although the pointer ends the frame up, so a
        // tap within one frame is not lost.
        Assert.Equal(new PointerSample(new Vector2(10, 10), false, true, true), replay.Read(2));
        // Frame 6's press is reported only when frame 6 itself is read; reading 7 directly finds it held.
        Assert.Equal(new PointerSample(new Vector2(50, 60), true, false, false), replay.Read(7));
        // The scale applies when reading, not when parsing: 50 * 2 = 100 and 60 * 0.5 = 30.
        // Reading frame 6 after frame 7 also shows that reads may go back.
        replay.Scale = new Vector2(2, 0.5f);
        Assert.Equal(new PointerSample(new Vector2(100, 30), true, true, false), replay.Read(6));
    }

    /// <summary>
    /// 1e40 exceeds the largest float, about 3.4e38, and is refused like NaN. The expected texts
    /// may be mere beginnings, as the check is StartsWith.
    /// </summary>
    [Theory]
    [InlineData("3 100 200", "line 1: expected \"frame x y down|up\"")]
    [InlineData("0 100 200 down", "line 1: the frame number must be a whole number from 1 up")]
    [InlineData("x 100 200 down", "line 1: the frame number")]
    [InlineData("3 1e40 200 down", "line 1: x and y must be numbers")]
    [InlineData("3 100 NaN down", "line 1: x and y must be numbers")]
    [InlineData("3 100 200 pressed", "line 1: the last word must be \"down\" or \"up\"")]
    public void AFaultyLine_IsReportedWithTheFileAndLine(string line, string expected)
    {
        var e = Assert.Throws<PointerRecordingException>(() => Replay(line));
        Assert.StartsWith("test.input " + expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FramesGoingBack_AreRejected_AndAMissingFileIsNamed()
    {
        var e = Assert.Throws<PointerRecordingException>(() => Replay("5 1 1 down", "4 1 1 up"));
        Assert.Equal("test.input line 2: frame 4 comes after frame 5; frames must not go back.", e.Message);

        var missing = Path.Combine(dir, "none.input");
        var e2 = Assert.Throws<PointerRecordingException>(() => PointerReplay.Load(missing));
        Assert.Contains(missing, e2.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("read")]
    [InlineData("write")]
    public void AFolderGivenForARecording_IsNamedAsAFolder_NotAsAPermissionProblem(string verb)
    {
        var e = Assert.Throws<PointerRecordingException>(() =>
        {
            if (verb == "read")
            {
                PointerReplay.Load(dir);
            }
            else
            {
                using var recorder = new PointerRecorder(dir, new PointerInput());
            }
        });
        Assert.Equal($"Cannot {verb} the pointer recording '{dir}': it is a folder, not a recording file.", e.Message);
    }

    /// <summary>Recording files the game once read until memory ran out, or waited on for ever.</summary>
    public static TheoryData<string, string> FilesThatAreNoRecording => new()
    {
        { "/dev/zero", "it is a device, not a recording file." },
        { "/dev/urandom", "it is a device, not a recording file." },
        { "a pipe", "it is a pipe (FIFO), not a recording file." },
        { "over 16 MiB", "it is 16,777,217 bytes, over the limit of 16 MiB for a pointer recording." },
        { "not UTF-8", "it is not UTF-8 text" },
        { "a line of a megabyte", "line 1: expected \"frame x y down|up\", found \"1 2 3 4 xxxxxxxx" },
    };

    [JellyReach.Tests.LinuxTheory]
    [MemberData(nameof(FilesThatAreNoRecording))]
    public async Task AFileThatIsNoRecording_IsOneLineNamingIt(string what, string expected)
    {
        // Device paths are used as they are; the other names are labels for a file made below.
        var path = what.StartsWith('/') ? what : Path.Combine(dir, "bad.input");
        switch (what)
        {
            case "a pipe":
                // The mode is octal 644: read and write for the owner, read for the rest. Nothing
                // opens the pipe for writing, so a plain blocking open for reading would wait for
                // ever.
                Assert.Equal(0, MakeFifo(path, 0b110_100_100));
                break;
            case "over 16 MiB":
                using (var f = File.Create(path))
                {
                    // Sets the size without writing data: 16 * 1,048,576 + 1 = 16,777,217 bytes,
                    // one over the limit.
                    f.SetLength((16L << 20) + 1);
                }

                break;
            case "not UTF-8":
                File.WriteAllBytes(path, [0x31, 0x20, 0xFF, 0xFE, 0x0A]);
                break;
            case "a line of a megabyte":
                // Five words where four are expected. The message quotes the line, so it has to
                // cut it to stay under 400 characters.
                File.WriteAllText(path, "1 2 3 4 " + new string('x', 1 << 20) + "\n");
                break;
        }

        // Runs as a task with a time limit, so a load that blocks or reads for ever fails the test
        // after a minute instead of hanging the run. The wait does not stop the load itself.
        var load = Task.Run(() => PointerReplay.Load(path));
        var e = await Assert.ThrowsAsync<PointerRecordingException>(() => load.WaitAsync(TimeSpan.FromMinutes(1)));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Length < 400, $"a message of {e.Message.Length} characters");
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure. The source generator writes the body, which is why
    /// the method and its class are partial.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    /// <summary>A scripted pointer: what the window would report.</summary>
    private sealed class Script : IPointerSource
    {
        public readonly Dictionary<int, PointerSample> Frames = new();

        /// <summary>
        /// A frame without an entry takes the nearest earlier one with the press and release flags
        /// cleared: frame 6 below gives frame 5's position, still down.
        /// </summary>
        public PointerSample Read(int frame) => Frames.TryGetValue(frame, out var s)
            ? s
            : Frames.Where(f => f.Key < frame).OrderBy(f => f.Key).LastOrDefault().Value with { Pressed = false, Released = false };
    }

    [Fact]
    public void WhatTheRecorderWrites_ReplaysToTheSameSamples()
    {
        var script = new Script();
        script.Frames[1] = new PointerSample(new Vector2(5, 5), false, false, false);
        script.Frames[3] = new PointerSample(new Vector2(270.25f, 480), true, true, false);
        script.Frames[4] = new PointerSample(new Vector2(280, 470.5f), true, false, false);
        // Frame 5 repeats frame 4, so the recorder must write no line for it.
        script.Frames[5] = new PointerSample(new Vector2(280, 470.5f), true, false, false);
        script.Frames[7] = new PointerSample(new Vector2(300, 400), false, false, true);
        // A tap within one frame needs two lines, down and up. They leave the pointer as frame 10
        // has it, so frame 10 adds none.
        script.Frames[9] = new PointerSample(new Vector2(10, 20), false, true, true);
        script.Frames[10] = new PointerSample(new Vector2(10, 20), false, false, false);

        using var host = new EngineHost();
        host.Pointer.Source = script;
        var file = Path.Combine(dir, "run.input");
        var recorded = new List<PointerSample>();
        using (new PointerRecorder(file, host.Pointer))
        {
            host.Pointer.Sampled += (_, s) => recorded.Add(s);
            host.RunFrames(12);
        }

        var lines = File.ReadAllLines(file).Where(l => !l.StartsWith('#')).ToArray();
        Assert.Equal(new[] { "1 5 5 up", "3 270.25 480 down", "4 280 470.5 down", "7 300 400 up", "9 10 20 down", "9 10 20 up" }, lines);

        var replay = PointerReplay.Load(file);
        Assert.Equal(recorded, Enumerable.Range(1, 12).Select(replay.Read).ToArray());
    }

    [Fact]
    public void Recordings_AreInTheScreensReferencePixels_FittedToTheScreenAboutItsCentre()
    {
        using var host = new EngineHost();
        var canvas = new SceneObject("Canvas", host).AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        // Fits by height alone, so the scale is the screen's height / 1920 whatever its width.
        canvas.MatchWidthOrHeight = 1f;
        var replay = Replay("1 540 960 down", "2 1080 0 down");
        var file = Path.Combine(dir, "fit.input");
        using var recorder = new PointerRecorder(file, host.Pointer);
        host.Pointer.Source = replay;
        var fit = host.AddSystem(new PointerFileFit(replay, recorder));

        // A screen of half the reference size: everything at half scale.
        Screen.Of(host).SetSize(540, 960);
        fit.Update();
        Assert.Equal(new Vector2(270, 480), replay.Read(1).Position);
        Assert.Equal(new Vector2(540, 0), replay.Read(2).Position);

        // A wider screen fitted by height: the same scale, the picture centred.
        Screen.Of(host).SetSize(740, 960);
        fit.Update();
        // The scaled picture is 1080 * 0.5 = 540 wide, leaving (740 - 540) / 2 = 100 on each side:
        // 540 * 0.5 + 100 = 370, and 1080 * 0.5 + 100 = 640.
        Assert.Equal(new Vector2(370, 480), replay.Read(1).Position);
        Assert.Equal(new Vector2(640, 0), replay.Read(2).Position);

        // What the recorder writes goes back to reference pixels.
        host.RunFrames(2);
        // The margin and scale are undone: (370 - 100) / 0.5 = 540 and (640 - 100) / 0.5 = 1080.
        // The recorder is still open here, so its lines must already be readable in the file.
        Assert.Equal(new[] { "1 540 960 down", "2 1080 0 down" }, File.ReadAllLines(file).Where(l => !l.StartsWith('#')));
    }
}
