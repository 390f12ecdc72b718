using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine.Hosting;

namespace JellyReach.Engine.Tests.Hosting;

public sealed class ChildProcessTests
{
    [Fact]
    public async Task AChildGivenUpOn_IsKilled_WithTheProcessesItStarted()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the check reads /proc
        }

        // A shell that starts a long sleep of its own and waits: the sleep is the grandchild.
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("sleep 300 & echo $!; wait");
        int shell, grandchild;
        using (var child = ChildProcess.Start(start))
        {
            shell = child.Process.Id;
            grandchild = int.Parse((await child.Process.StandardOutput.ReadLineAsync())!, CultureInfo.InvariantCulture);
            Assert.True(Running(grandchild), "the grandchild did not start");

            // The test stops waiting, as it would on a timeout.
            using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => child.Process.WaitForExitAsync(timeout.Token));
        }

        Assert.False(Running(shell), "the child still runs");
        for (var i = 0; i < 50 && Running(grandchild); i++)
        {
            await Task.Delay(20);
        }

        Assert.False(Running(grandchild), "the grandchild still runs");
    }

    /// <summary>True while the process exists and is not a zombie waiting to be reaped.</summary>
    private static bool Running(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }
}
