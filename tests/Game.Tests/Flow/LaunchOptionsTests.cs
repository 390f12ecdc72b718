/*
 * Runs the command-line parser on argument arrays and compares the options it returns, or the
 * message of the FormatException it throws. No host is started, so these tests need no shared
 * state.
 */
namespace JellyReach.Game.Tests.Flow;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void EveryOption_IsRead_AndWhatIsLeftOutKeepsItsDefault()
    {
        // The seed -7 must be taken as a value although it starts with a dash.
        var all = LaunchOptions.Parse(["--headless", "--frames", "900", "--data-dir", "/tmp/d", "--seed", "-7", "--level", "12",
            "--screenshot", "s.png", "--input", "in.txt", "--record", "out.txt", "--content", "c"]);
        Assert.Equal((true, 900, "/tmp/d", -7, 12), (all.Headless, all.Frames, all.DataDir, all.Seed, all.Level));
        Assert.Equal(("s.png", "in.txt", "out.txt", "c", false), (all.Screenshot, all.InputFile, all.RecordFile, all.ContentDir, all.Help));

        // An empty command line shows the defaults: seed 1, and null for the frames, the data
        // directory and the level, so that left out differs from given.
        var none = LaunchOptions.Parse([]);
        Assert.Equal((false, null, null, 1, null), (none.Headless, none.Frames, none.DataDir, none.Seed, none.Level));
        Assert.True(LaunchOptions.Parse(["-h"]).Help);
        Assert.Equal(3, LaunchOptions.Parse(["--level", "5", "--level", "3"]).Level); // the last one counts
    }

    /// <summary>
    /// An option name after --data-dir counts as a missing value. 1e3 and 99999999999 are refused
    /// because only plain digits within the range of an int are taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "--frames" }, "Option '--frames' needs a value.")]
    [InlineData(new[] { "--data-dir", "--headless" }, "Option '--data-dir' needs a value.")]
    [InlineData(new[] { "--frames", "0" }, "Option '--frames' needs a whole number above 0, not '0'.")]
    [InlineData(new[] { "--level", "-2" }, "Option '--level' needs a whole number above 0, not '-2'.")]
    [InlineData(new[] { "--frames", "1e3" }, "not '1e3'")]
    [InlineData(new[] { "--frames", "99999999999" }, "not '99999999999'")]
    [InlineData(new[] { "--seed", "one" }, "Option '--seed' needs a whole number, not 'one'.")]
    public void ABadCommandLine_IsRefused_WithAMessageNamingTheOption(string[] args, string message)
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(args));
        // Some rows give only part of the message, so it is searched, not compared whole.
        Assert.Contains(message, e.Message);
    }
}
