using System.Diagnostics;
using JellyReach.Engine.Hosting;

namespace JellyReach.Game.Tests;

/// <summary>
/// Runs the built game executable as a separate process. A game the test stops waiting for (a timeout, a failed
/// assertion) is killed with everything it started when the test lets go of it.
/// </summary>
internal static class GameProcess
{
    /// <summary>The built game's folder, copied beside the tests by the build.</summary>
    public static readonly string GameFolder = Path.Combine(AppContext.BaseDirectory, "game");

    public static string ContentFile(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "content", .. parts]);

    /// <summary>
    /// Starts the game with <paramref name="args"/> plus <c>--headless --data-dir</c> <paramref name="dataDir"/>, waits
    /// for it (at most two minutes), asserts a zero exit code (with its error output in the message) and returns its
    /// standard output.
    /// </summary>
    public static async Task<string> RunHeadlessAsync(DirectoryInfo dataDir, params string[] args)
    {
        var run = await RunAsync([.. args, "--headless", "--data-dir", dataDir.FullName]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        return run.Output;
    }

    /// <summary>As <see cref="RunHeadlessAsync(DirectoryInfo, string[])"/>, on an empty data folder of its own that is deleted afterwards.</summary>
    public static async Task<string> RunHeadlessAsync(params string[] args)
    {
        var dataDir = Directory.CreateTempSubdirectory("jr-run-");
        try
        {
            return await RunHeadlessAsync(dataDir, args);
        }
        finally
        {
            dataDir.Delete(recursive: true);
        }
    }

    /// <summary>Runs the game with exactly <paramref name="args"/> and waits for it (at most two minutes).</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(IEnumerable<string> args)
    {
        using var child = ChildProcess.Start(StartInfo(args));
        var run = child.Process;
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await run.WaitForExitAsync(timeout.Token);
        return (run.ExitCode, await output, await errors);
    }

    /// <summary>A running game whose standard output is read line by line as it comes.</summary>
    public static Running Start(IEnumerable<string> args) => new(ChildProcess.Start(StartInfo(args)));

    private static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = GameFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(GameFolder, "JellyReach.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    internal sealed class Running : IDisposable
    {
        private readonly List<string> lines = new();
        private readonly List<(string Text, TaskCompletionSource Seen)> waits = new();
        private readonly Task<string> errors;
        private readonly ChildProcess child;

        public Running(ChildProcess child)
        {
            this.child = child;
            var process = child.Process;
            process.OutputDataReceived += OnLine;
            process.BeginOutputReadLine();
            errors = process.StandardError.ReadToEndAsync();
        }

        public Process Process => child.Process;

        /// <summary>What the game wrote to standard error; complete after <see cref="ExitAsync"/>.</summary>
        public string Errors => errors.IsCompleted ? errors.Result : "";

        /// <summary>Everything the game wrote so far; after <see cref="ExitAsync"/>, everything it wrote.</summary>
        public string Output
        {
            get
            {
                lock (lines)
                {
                    return string.Join('\n', lines);
                }
            }
        }

        /// <summary>Completes when a line containing <paramref name="text"/> was written (at once if it was already).</summary>
        public Task LineContaining(string text)
        {
            lock (lines)
            {
                var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    seen.SetResult();
                }
                else
                {
                    waits.Add((text, seen));
                }

                return seen.Task;
            }
        }

        /// <summary>Waits for the process to end (at most two minutes) and for its last output.</summary>
        public async Task<int> ExitAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await Process.WaitForExitAsync(timeout.Token);
            await errors;
            return Process.ExitCode;
        }

        public void Dispose() => child.Dispose();

        private void OnLine(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is not string line)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(line);
                for (var i = waits.Count - 1; i >= 0; i--)
                {
                    if (line.Contains(waits[i].Text, StringComparison.Ordinal))
                    {
                        waits[i].Seen.SetResult();
                        waits.RemoveAt(i);
                    }
                }
            }
        }
    }
}
