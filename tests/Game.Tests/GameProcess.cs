using System.Diagnostics;

namespace JellyReach.Game.Tests;

/// <summary>Runs the built game executable headless, as a separate process, on a given data folder.</summary>
internal static class GameProcess
{
    /// <summary>
    /// Starts the game with <paramref name="args"/> plus <c>--headless --data-dir</c> <paramref name="dataDir"/>, waits
    /// for it (at most two minutes), asserts a zero exit code (with its error output in the message) and returns its
    /// standard output.
    /// </summary>
    public static async Task<string> RunHeadlessAsync(DirectoryInfo dataDir, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "JellyReach.dll"));
        foreach (var a in args.Concat(new[] { "--headless", "--data-dir", dataDir.FullName }))
        {
            start.ArgumentList.Add(a);
        }

        using var run = Process.Start(start)!;
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await run.WaitForExitAsync(timeout.Token);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {await errors}");
        return await output;
    }
}
