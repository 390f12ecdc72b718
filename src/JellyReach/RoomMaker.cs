using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine.Hosting;
using VelmoraGames.Rooms;

namespace JellyReach;

/// <summary>
/// Makes and proves rooms ahead of play, off the frame: one child process of the solver (<c>generate</c>) at a time,
/// at a low priority and on two workers, writing into a pool folder the game reads when it picks a room. The frame
/// never waits for it: requests queue, and the pool is read again when the next room is picked.
/// </summary>
public sealed class RoomMaker : IRoomMaker, IDisposable
{
    private readonly ConcurrentQueue<(int Seed, decimal Difficulty)> queue = new();
    private readonly ConcurrentQueue<string> said = new();
    private readonly ConcurrentDictionary<string, bool> asked = new(StringComparer.Ordinal);
    private readonly string solver;
    private readonly string contentDirectory;
    private readonly object gate = new();
    private Task running = Task.CompletedTask;
    private ChildProcess? child;
    private bool disposed;

    public RoomMaker(string solver, string contentDirectory, string outDirectory)
    {
        this.solver = solver;
        this.contentDirectory = contentDirectory;
        OutDirectory = outDirectory;
    }

    public string OutDirectory { get; }

    /// <summary>The solver beside the game (its own executable, or its assembly for the dotnet host), or null when it is not there.</summary>
    public static string? FindSolver()
    {
        var dir = AppContext.BaseDirectory;
        foreach (var name in new[] { "JellyReach.Solver.exe", "JellyReach.Solver", "JellyReach.Solver.dll" })
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    public void Request(int seed, decimal difficulty)
    {
        if (disposed || !asked.TryAdd(RoomGenerator.NameFor(seed, difficulty), true))
        {
            return;
        }

        queue.Enqueue((seed, difficulty));
        lock (gate)
        {
            if (running.IsCompleted)
            {
                running = Task.Run(Drain);
            }
        }
    }

    /// <summary>True while a room is being made or waits to be.</summary>
    public bool Busy => !queue.IsEmpty || !running.IsCompleted;

    public bool TryTake(out string line) => said.TryDequeue(out line!);

    private async Task Drain()
    {
        while (!disposed && queue.TryDequeue(out var next))
        {
            try
            {
                await MakeAsync(next.Seed, next.Difficulty);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
            {
                said.Enqueue($"Room maker: the solver could not be run ({e.Message}); the game plays the rooms it has.");
            }
        }
    }

    private async Task MakeAsync(int seed, decimal difficulty)
    {
        var direct = !solver.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(direct ? solver : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (!direct)
        {
            start.ArgumentList.Add(solver);
        }

        foreach (var a in new[]
        {
            "generate", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--difficulty", difficulty.ToString(CultureInfo.InvariantCulture),
            "--out", OutDirectory, "--count", "1", "--random", "0", "--tries", "8", "--time-limit", "20", "--workers", "2",
            "--content", contentDirectory, "--quiet",
        })
        {
            start.ArgumentList.Add(a);
        }

        using var process = ChildProcess.Start(start);
        lock (gate)
        {
            child = process;
        }

        try
        {
            process.Process.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            // It runs at the normal priority; it still keeps to two workers.
        }

        var output = process.Process.StandardOutput.ReadToEndAsync();
        var errors = process.Process.StandardError.ReadToEndAsync();
        await process.Process.WaitForExitAsync();
        var text = (await output).ReplaceLineEndings(" ").Trim();
        said.Enqueue(process.Process.ExitCode == 0
            ? "Room maker: " + text
            : $"Room maker: no room from seed {seed.ToString(CultureInfo.InvariantCulture)} at difficulty {difficulty.ToString(CultureInfo.InvariantCulture)} (exit {process.Process.ExitCode.ToString(CultureInfo.InvariantCulture)}): {text} {(await errors).ReplaceLineEndings(" ").Trim()}");
        lock (gate)
        {
            child = null;
        }
    }

    public void Dispose()
    {
        disposed = true;
        lock (gate)
        {
            child?.Dispose();
            child = null;
        }
    }
}
