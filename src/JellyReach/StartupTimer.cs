using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine;

namespace JellyReach;

/// <summary>
/// How long the game takes to start: the first scene load, and the time from the process's start to the end of the
/// first frame (drawn and shown). A window run logs them once, after the first frame showing the level, as
/// <c>startup scene_load_ms=X first_frame_ms=Y level_frame_ms=Z scene_load_jit_methods=N</c>, where the first frame is
/// the window's loading frame and the level frame the game's own first one; a headless run ends its summary line with
/// <c>scene_load_ms=X first_frame_ms=Y scene_load_jit_methods=N</c>, its first frame being the game's. The last is
/// how many methods the JIT compiled on the loading thread during the load (what the precompiled code did not cover).
/// </summary>
internal sealed class StartupTimer(bool logWhenStarted) : EngineSystem
{
    private readonly DateTime processStartUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private long loadStart;
    private long jitAtStart;
    private double shownMs;

    /// <summary>Milliseconds the first scene load took; 0 before it ran.</summary>
    public double SceneLoadMs { get; private set; }

    /// <summary>Milliseconds from the process's start to the end of the game's first frame; 0 before that frame ended.</summary>
    public double LevelFrameMs { get; private set; }

    /// <summary>Methods the JIT compiled on the loading thread during the first scene load.</summary>
    public long SceneLoadJitMethods { get; private set; }

    /// <summary>Notes that the window's first (loading) frame was on screen at <paramref name="utc"/>.</summary>
    public void FirstFrameShown(DateTime utc)
    {
        if (shownMs == 0)
        {
            shownMs = Math.Max(0.001, (utc - processStartUtc).TotalMilliseconds);
        }
    }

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

    public string Fields() => shownMs > 0
        ? string.Format(CultureInfo.InvariantCulture, "scene_load_ms={0:0.0} first_frame_ms={1:0.0} level_frame_ms={2:0.0} scene_load_jit_methods={3}",
            SceneLoadMs, shownMs, LevelFrameMs, SceneLoadJitMethods)
        : string.Format(CultureInfo.InvariantCulture, "scene_load_ms={0:0.0} first_frame_ms={1:0.0} scene_load_jit_methods={2}",
            SceneLoadMs, LevelFrameMs, SceneLoadJitMethods);

    protected override void OnFrameEnd()
    {
        if (LevelFrameMs > 0)
        {
            return;
        }

        LevelFrameMs = SinceProcessStart();
        if (logWhenStarted)
        {
            Log.Info("startup " + Fields());
        }
    }

    private double SinceProcessStart() => Math.Max(0.001, (DateTime.UtcNow - processStartUtc).TotalMilliseconds);
}
