using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine.Hosting;

namespace JellyReach.Bench;

/// <summary>
/// The programs the window benchmarks start: the game's Release build and the bare Raylib-cs reference
/// (bench/BareRaylib), both built by <c>dotnet build -c Release JellyReach.slnx</c>, found in the source tree.
/// </summary>
internal static class BenchPrograms
{
    /// <summary>The source tree this bench was built in (the folder holding JellyReach.slnx), or null.</summary>
    public static string? SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "JellyReach.slnx")))
            {
                return d.FullName;
            }
        }

        return null;
    }

    /// <summary>The executable of a Release build under <paramref name="project"/> (relative to the source tree), or null with a line saying so.</summary>
    public static string? Find(string command, string project, string name)
    {
        var root = SourceRoot();
        var path = root is null ? null : Path.Combine(root, project, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (path is null || !File.Exists(path))
        {
            Console.Error.WriteLine($"{command}: {path ?? name} is not built; run `dotnet build -c Release JellyReach.slnx` first.");
            return null;
        }

        return path;
    }

    public static string? Game(string command) => Find(command, "src/JellyReach", "JellyReach");

    public static string? Bare(string command) => Find(command, "bench/BareRaylib", "JellyReach.BareRaylib");

    /// <summary>Runs a program to its end and returns its standard output; null (its error output on ours) when it fails.</summary>
    public static string? Run(string command, string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        ChildProcess child;
        try
        {
            child = ChildProcess.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Not a program this system can start (a build's .dll, a folder, a file without the right to run).
            Console.Error.WriteLine($"{command}: cannot start {program}: {e.Message}. Give the game's program itself (e.g. src/JellyReach/bin/Release/net10.0/JellyReach), not its .dll.");
            return null;
        }

        using var running = child;
        var error = child.Process.StandardError.ReadToEndAsync();
        var output = child.Process.StandardOutput.ReadToEnd();
        child.Process.WaitForExit();
        if (child.Process.ExitCode != 0)
        {
            Console.Error.WriteLine($"{command}: {Path.GetFileName(program)} {string.Join(' ', start.ArgumentList)} ended with code {child.Process.ExitCode}:");
            Console.Error.WriteLine(error.Result + output);
            return null;
        }

        return output;
    }

    /// <summary>The number after <c>name=</c> on the last line of <paramref name="output"/> that has it, or null.</summary>
    public static double? Field(string output, string name)
    {
        var key = name + "=";
        foreach (var line in output.Split('\n').Reverse())
        {
            foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (word.StartsWith(key, StringComparison.Ordinal)
                    && double.TryParse(word.AsSpan(key.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                {
                    return value;
                }
            }
        }

        return null;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
