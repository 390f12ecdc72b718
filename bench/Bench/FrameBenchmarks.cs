/*
 * Measures the frame cost of updating many trivial components. Setup must come first, since it
 * builds the host that Frame advances and Cleanup disposes. BenchmarkDotNet calls the three
 * through their attributes, while FrameCommand calls them by hand.
 */
using BenchmarkDotNet.Attributes;
using JellyReach.Engine;

namespace JellyReach.Bench;

/// <summary>The engine loop with 10,000 components that each have a per-frame update.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private EngineHost host = null!;

    [Params(10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        host.SceneLoader = (h, _) =>
        {
            // Integer division drops a remainder: 10,000 gives 1,000 objects of ten components,
            // but 25 would give 2 objects and only 20 components.
            for (var i = 0; i < Components / 10; i++)
            {
                var o = new SceneObject("o" + i, host);
                for (var k = 0; k < 10; k++)
                {
                    o.AddComponent<Spinner>();
                }
            }
        };
        host.LoadScene(0);
        host.RunFrames(5);
    }

    [Benchmark]
    public void Frame() => host.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private sealed class Spinner : Component
    {
        private float angle;

        protected internal override void OnFrame() => angle += Host.Time.CurrentDeltaTime;
    }
}

/// <summary>Prints frame time and allocation of the 10,000-component frame without BenchmarkDotNet's full run.</summary>
public sealed class FrameCommand : IBenchCommand
{
    public string Name => "frame";

    public int Run(string[] args)
    {
        // Params takes effect only under BenchmarkDotNet, so without this assignment Components
        // would stay 0 and the scene empty.
        var b = new FrameBenchmarks { Components = 10_000 };
        b.Setup();
        var stats = new JellyReach.Engine.Hosting.RunStatistics(warmupFrames: 100);
        for (var i = 0; i < 2000; i++)
        {
            stats.BeginFrame();
            b.Frame();
            stats.EndFrame();
        }

        b.Cleanup();
        // The printed count is literal text and must change together with Components above.
        Console.WriteLine($"components=10000 {stats.SummaryLine()}");
        return 0;
    }
}
