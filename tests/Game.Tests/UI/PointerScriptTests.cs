/*
 * Checks how pointer scripts are parsed, read frame by frame, rejected and recorded. The first two
 * tests work on parsed text alone, while the last sends a script through a host, records it to a
 * file and compares the loaded recording with a fresh parse.
 */
using System.Numerics;
using JellyReach.Engine;

namespace JellyReach.Game.Tests.UI;

/// <summary>The pointer script that scripted runs (screenshots, replays) feed the game with.</summary>
public sealed class PointerScriptTests
{
    [Fact]
    public void AScript_HoldsEachLineUntilTheNext_AndADownAndUpInOneFrameIsATap()
    {
        var script = PointerScript.Parse(new[] { "# start", "3 270 160 down", "", "5 300 200 down", "6 300 200 up", "9 10 20 down", "9 10 20 up" }, "tap.txt");
        // Frames are read in order from 1, so frames[2] holds frame 3. A sample lists the
        // position, whether the pointer is held, then whether it was pressed and released on that
        // frame.
        var frames = Enumerable.Range(1, 10).Select(script.Read).ToArray();

        Assert.Equal(new PointerSample(Vector2.Zero, false, false, false), frames[0]);
        Assert.Equal(new PointerSample(new(270, 160), true, true, false), frames[2]);
        Assert.Equal(new PointerSample(new(270, 160), true, false, false), frames[3]);
        Assert.Equal(new PointerSample(new(300, 200), true, false, false), frames[4]);
        Assert.Equal(new PointerSample(new(300, 200), false, false, true), frames[5]);
        // Down and up on one frame report both a press and a release while the pointer counts as
        // not held, so a tap without length isn't lost.
        Assert.Equal(new PointerSample(new(10, 20), false, true, true), frames[8]);
        Assert.Equal(new PointerSample(new(10, 20), false, false, false), frames[9]);
    }

    /// <summary>
    /// Each follows a valid line on frame 3: a missing coordinate, a frame below 1, an unknown
    /// state word and a frame that goes backwards.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "3 270 down", "line 2" },
        { "0 1 1 down", "line 2" },
        { "4 1 1 pressed", "line 2" },
        { "2 1 1 up", "comes after frame 3" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadLine_IsReportedWithTheFileAndLine(string line, string expected)
    {
        var e = Assert.Throws<FormatException>(() => PointerScript.Parse(new[] { "3 1 1 down", line }, "in.txt"));
        Assert.Contains("in.txt", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ARecording_ReplaysToTheSamePointer()
    {
        var original = PointerScript.Parse(new[] { "2 5 5 down", "3 8 9 down", "4 8 9 up", "6 1 2 down", "6 1 2 up" }, "a.txt");
        var path = Path.GetTempFileName();
        try
        {
            using var host = new EngineHost();
            host.Pointer.Source = original;
            // The inner using closes the recorder before the file is loaded below; eight frames
            // reach past the last scripted one, frame 6.
            using (new PointerScript.Recorder(host.Pointer, path))
            {
                host.RunFrames(8);
            }

            var replay = PointerScript.Load(path);
            // The expected samples come from a second parse, because the host has already read
            // through the first.
            var fresh = PointerScript.Parse(new[] { "2 5 5 down", "3 8 9 down", "4 8 9 up", "6 1 2 down", "6 1 2 up" }, "a.txt");
            for (var f = 1; f <= 8; f++)
            {
                Assert.Equal(fresh.Read(f), replay.Read(f));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
