using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine;

namespace JellyReach;

/// <summary>
/// How long the game takes to start: the first scene load, and the time from the process's start to the end of the
/// first frame (drawn and shown, in a window). A window run logs them once, after that frame, as
/// <c>startup scene_load_ms=X first_frame_ms=Y scene_load_jit_methods=N</c>; a headless run ends its summary line with
/// the fields instead. The last is how many methods the JIT compiled on the loading thread during the load (what the
/// precompiled code did not cover).
/// </summary>
internal sealed class StartupTimer(bool logWhenStarted) : EngineSystem
{
    private readonly DateTime processStartUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private long loadStart;
    private long jitAtStart;

    /// <summary>Milliseconds the first scene load took; 0 before it ran.</summary>
    public double SceneLoadMs { get; private set; }

    /// <summary>Milliseconds from the process's start to the end of the first frame; 0 before that frame ended.</summary>
    public double FirstFrameMs { get; private set; }

    /// <summary>Methods the JIT compiled on the loading thread during the first scene load.</summary>
    public long SceneLoadJitMethods { get; private set; }

    public void SceneLoadStarting()
    {
        jitAtStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        loadStart = Stopwatch.GetTimestamp();
    }

    public void SceneLoadEnded()
    {
        SceneLoadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        SceneLoadJitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitAtStart;
    }

    public string Fields() => string.Format(CultureInfo.InvariantCulture, "scene_load_ms={0:0.0} first_frame_ms={1:0.0} scene_load_jit_methods={2}",
        SceneLoadMs, FirstFrameMs, SceneLoadJitMethods);

    protected override void OnFrameEnd()
    {
        if (FirstFrameMs > 0)
        {
            return;
        }

        FirstFrameMs = Math.Max(0.001, (DateTime.UtcNow - processStartUtc).TotalMilliseconds);
        if (logWhenStarted)
        {
            Log.Info("startup " + Fields());
        }
    }
}
