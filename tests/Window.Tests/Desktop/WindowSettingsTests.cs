/*
 * Checks how the window's saved settings are read and written, and how the surroundings are
 * examined for a display before a window opens, all without opening one. The settings and socket
 * table tests work on files in a temporary folder of their own, while the display tests pass plain
 * values in.
 */
using JellyReach.Engine;
using JellyReach.Engine.Desktop;

namespace JellyReach.Window.Tests.Desktop;

public sealed partial class WindowSettingsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void TheWindowSize_IsRememberedBetweenRuns()
    {
        var path = temp.File(WindowSettings.FileName);
        // The saved size differs from the defaults handed to Load, so falling back to them would
        // show. The check for a leftover ".tmp" file makes sure that a finished save leaves only
        // the settings file.
        new WindowSettings { Width = 720, Height = 1280, X = 40, Y = 60 }.Save(path);
        var s = WindowSettings.Load(path, 540, 960);
        Assert.Equal((720, 1280, 40, 60), (s.Width, s.Height, s.X, s.Y));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""{"width": 50, "height": 900}""")]
    [InlineData("""{"width": 100000, "height": 900}""")]
    [InlineData("null")]
    [InlineData("<a pipe>")] // it held the window's opening for ever
    [InlineData("<a file of 64 KiB and more>")]
    public void AMissingOrBadFile_GivesTheDefaultSize(string? content)
    {
        var path = temp.File(WindowSettings.FileName);
        if (content == "<a pipe>")
        {
            // The mode is octal 644 written in binary, as C# has no octal literals. Opening a pipe
            // for reading normally waits for a writer, and here none ever comes.
            Assert.Equal(0, MakeFifo(path, 0b110_100_100));
        }
        else if (content == "<a file of 64 KiB and more>")
        {
            // The JSON is valid and its size acceptable, and trailing spaces do not spoil it, so
            // only the file's length can be the reason for refusing it.
            File.WriteAllText(path, """{"width": 720, "height": 1280}""" + new string(' ', 64 << 10));
        }
        else if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        var s = WindowSettings.Load(path, 540, 960);
        Assert.Equal((540, 960), (s.Width, s.Height));
    }

    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData("", "", true, true)]
    [InlineData(":0", null, true, false)]
    [InlineData(null, "wayland-0", true, false)]
    [InlineData(null, null, false, false)]
    public void WithoutADisplay_OpeningAWindowIsRefusedWithAHintToRunHeadless(string? display, string? wayland, bool unix, bool refused)
    {
        // The variables come from a function, so the cases leave the process's real environment
        // alone. An empty value counts as unset, and either variable is enough.
        var problem = DisplayCheck.Problem(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null, unix);
        Assert.Equal(refused, problem is not null);
        if (refused)
        {
            Assert.Contains("--headless", problem);
        }
    }

    /// <summary>Which display names are tried on their local socket before the window opens.</summary>
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":99.0", 99)]
    [InlineData("unix:12", 12)]
    [InlineData("remote.example:10.0", null)]
    [InlineData("localhost:10", null)]
    [InlineData(":", null)]
    [InlineData("wayland-0", null)]
    public void ALocalDisplayName_GivesItsNumber_AnyOtherNone(string display, int? number)
    {
        Assert.Equal(number, DisplayCheck.LocalDisplayNumber(display));
    }

    /// <summary>
    /// A display the kernel lists as listening is taken without a probe connection; anything else (not listed, only
    /// connected to, another display, no table) is left to the probe.
    /// </summary>
    [Theory]
    [InlineData("0000000000000001: 00000002 00000000 00010000 0001 01 12628644 /tmp/.X11-unix/X7", true)]
    [InlineData("0000000000000001: 00000002 00000000 00010000 0001 01 12628643 @/tmp/.X11-unix/X7", true)]
    [InlineData("0000000000000001: 00000003 00000000 00000000 0001 03 12628650 /tmp/.X11-unix/X7", false)]
    [InlineData("0000000000000001: 00000002 00000000 00010000 0001 01 12628644 /tmp/.X11-unix/X70", false)]
    [InlineData("0000000000000001: 00000002 00000000 00010000 0001 01 12628644 /tmp/.X11-unix/X1", false)]
    [InlineData("0000000000000001: 00000002 00000000 00010000 0001 01 12628699", false)]
    [InlineData(null, false)]
    public void ADisplayListedAsListening_IsTakenWithoutAsking(string? line, bool listed)
    {
        var table = temp.File("unix");
        if (line is not null)
        {
            // The header and an unrelated socket come first, so the wanted entry has to be found
            // further down. Paths ending in X70 and X1 check that the whole name is compared. A
            // null line writes no table at all.
            File.WriteAllText(table, "Num       RefCount Protocol Flags    Type St Inode Path\n0000000000000002: 00000002 00000000 00010000 0001 01 11244954 /tmp/other\n" + line + "\n");
        }

        Assert.Equal(listed, DisplayCheck.ListedAsListening("/tmp/.X11-unix/X7", table));
    }

    /// <summary>
    /// LibraryImport generates the body at build time, which is why both the method and the class
    /// are partial. The call returns 0 when the pipe was made.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);
}
