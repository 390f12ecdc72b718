/*
 * Pins down how the game's command line is read and refused. Parse turns the arguments into
 * options and throws a FormatException for a bad option or value; CheckLevel then asks a caller's
 * predicate whether the requested level exists and throws the same type if not. The tests cover
 * the values read and their defaults, the wording of the refusals, and the cases where the level
 * check lets a number through.
 */
namespace JellyReach.Window.Tests.Launcher;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void EveryOption_IsRead_AndWhatIsLeftOutKeepsItsDefault()
    {
        // The seed may be negative, while the frame count and the level must be above 0. The -7
        // also shows that a leading dash alone does not make an argument an option name.
        var all = LaunchOptions.Parse(["--headless", "--frames", "900", "--data-dir", "/tmp/d", "--seed", "-7", "--level", "12",
            "--screenshot", "s.png", "--input", "in.txt", "--record", "out.txt", "--content", "c"]);
        Assert.Equal((true, 900, "/tmp/d", -7, 12), (all.Headless, all.Frames, all.DataDir, all.Seed, all.Level));
        Assert.Equal(("s.png", "in.txt", "out.txt", "c", false), (all.Screenshot, all.InputFile, all.RecordFile, all.ContentDir, all.Help));

        // Frames, data folder and level stay null when left out, so a caller can tell that they
        // were not given; the seed falls back to 1 instead.
        var none = LaunchOptions.Parse([]);
        Assert.Equal((false, null, null, 1, null), (none.Headless, none.Frames, none.DataDir, none.Seed, none.Level));
        Assert.True(LaunchOptions.Parse(["-h"]).Help);
        Assert.Equal((true, false), (LaunchOptions.Parse(["--version"]).Version, none.Version));
        Assert.Equal(3, LaunchOptions.Parse(["--level", "5", "--level", "3"]).Level); // the last one counts

        // With a level file, --level is the number it plays as: any number, template or not.
        var room = LaunchOptions.Parse(["--room", "drafts/My level.json", "--watch", "--level", "99"]);
        Assert.Equal(("drafts/My level.json", true, 99), (room.RoomFile, room.Watch, room.Level));
        // The same 99 is refused without --room, as a row of the next theory shows; here the check
        // must return without throwing.
        room.CheckLevel(ThirtyLevels);
    }

    /// <summary>
    /// A row's message may be the whole text or just a telling part of it. An option name where a
    /// value is due counts as a missing value, as in --data-dir --headless. 99999999999 consists of
    /// digits only but is past the range of a 32-bit integer, so it is refused like 1e3.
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
    [InlineData(new[] { "--level", "31" }, "Option '--level' asks for level 31, which does not exist: the levels are 1 to 30.")]
    [InlineData(new[] { "--level", "99", "--headless" }, "asks for level 99, which does not exist: the levels are 1 to 30.")]
    [InlineData(new[] { "--watch" }, "Option '--watch' needs a level to watch: give --room FILE or --level N.")]
    [InlineData(new[] { "--room", "" }, "Option '--room' needs a level file, not an empty path.")]
    [InlineData(new[] { "--room" }, "Option '--room' needs a value.")]
    [InlineData(new[] { "--input", "" }, "Option '--input' needs a file, not an empty path.")]
    [InlineData(new[] { "--record", " " }, "Option '--record' needs a file, not an empty path.")]
    [InlineData(new[] { "--content", "" }, "Option '--content' needs a folder, not an empty path.")]
    [InlineData(new[] { "--screenshot", "" }, "Option '--screenshot' needs a file, not an empty path.")]
    [InlineData(new[] { "--data-dir", "a\0b" }, "Option '--data-dir' needs a folder; the path given has a NUL character in it.")]
    [InlineData(new[] { "--input", "/dev/urandom" }, "Option '--input' needs a file, but /dev/urandom is a device.")]
    [InlineData(new[] { "--input", "/dev/zero" }, "Option '--input' needs a file, but /dev/zero is a device.")]
    [InlineData(new[] { "--input", "/tmp" }, "Option '--input' needs a file, but /tmp is a folder.")]
    [InlineData(new[] { "--record", "/dev/full" }, "Option '--record' needs a file, but /dev/full is a device.")]
    [InlineData(new[] { "--record", "/tmp/" }, "Option '--record' needs a file, but /tmp/ is a folder.")]
    [InlineData(new[] { "--screenshot", "/dev/full" }, "Option '--screenshot' needs a file, but /dev/full is a device.")]
    [InlineData(new[] { "--content", "/dev/null" }, "Option '--content' needs a folder, but /dev/null is a device.")]
    public void ABadCommandLine_IsRefused_WithAMessageNamingTheOption(string[] args, string message)
    {
        // Both calls stand in one lambda because either may refuse: --level -2 is not above 0,
        // whereas 31 is a well-formed number that is refused only once the predicate is asked.
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(args).CheckLevel(ThirtyLevels));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// CheckLevel receives just this yes-or-no function, so the "1 to 30" in its message has to
    /// come from asking about numbers, not from a count handed to it.
    /// </summary>
    private static bool ThirtyLevels(int n) => n is >= 1 and <= 30;

    [Theory]
    [InlineData(new string[0], 30)] // no --level: nothing to check
    [InlineData(new[] { "--level", "30" }, 30)]
    [InlineData(new[] { "--level", "7" }, 0)] // content without levels: the game reports that itself when it starts
    public void ALevelThatExists_OrNoLevelAsked_PassesTheCheck(string[] args, int levels)
    {
        // With levels = 0 the predicate is false for every number, and level 7 still passes; with
        // levels = 30, level 30 passes as the last one that exists.
        Assert.Null(Record.Exception(() => LaunchOptions.Parse(args).CheckLevel(n => n >= 1 && n <= levels)));
    }

    [Fact]
    public void WithASingleLevel_TheRefusalSaysSo()
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--level", "2"]).CheckLevel(n => n == 1));
        // Compared whole, since the singular wording replaces the range "1 to N" when 1 is the one
        // level the predicate accepts.
        Assert.Equal("Option '--level' asks for level 2, which does not exist: the only level is 1.", e.Message);
    }
}
