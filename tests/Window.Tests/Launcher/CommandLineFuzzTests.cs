using CsCheck;
using JellyReach.Engine.IO;

namespace JellyReach.Window.Tests.Launcher;

/// <summary>
/// Random command lines of the game's options and of values that went wrong before (empty paths, devices, folders,
/// NUL characters, numbers past every range): each is taken or refused with a message, never another exception.
/// CsCheck's own iteration count bounds the run.
/// </summary>
public sealed class CommandLineFuzzTests
{
    private static readonly string[] Options =
        ["--headless", "--frames", "--data-dir", "--seed", "--level", "--screenshot", "--input", "--record", "--content", "--help", "-h", "--", "-", "--fullscreen"];

    private static readonly string[] Values =
        ["", " ", "0", "-1", "7", "1e308", "99999999999", "NaN", "/dev/zero", "/dev/urandom", "/dev/full", "/dev/null", "/tmp", "/tmp/", ".",
         "/nonexistent/deeper/file", "a\0b", "save.db", "\u00e9\u4e2d", new string('x', 5000), "../../etc/passwd", "--headless"];

    private static readonly Gen<string[]> CommandLine = Gen.OneOf(Gen.OneOf(Options), Gen.OneOf(Values), Gen.String).Array[0, 7];

    [Fact]
    public void AnyCommandLine_IsTakenOrRefusedWithAMessage()
    {
        CommandLine.Sample(args =>
        {
            try
            {
                LaunchOptions.Parse(args).CheckLevel(n => n is >= 1 and <= 30);
            }
            catch (FormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                Assert.DoesNotContain('\n', e.Message);
            }
        }, iter: 5_000, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void ThePathCheck_AnswersForAnyText()
    {
        Gen.Select(Gen.OneOf(Gen.String, Gen.OneOf(Values)), Gen.Enum<PathUse>()).Sample((text, use) =>
        {
            var problem = PathArguments.Problem("--input", text, use);
            Assert.True(problem is null || problem.StartsWith("Option '--input' needs ", StringComparison.Ordinal), problem);
        }, iter: 5_000, seed: "0N0XIzNsQ0O2");
    }
}
