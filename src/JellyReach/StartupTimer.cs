using System.Diagnostics;
using System.Globalization;
using JellyReach.Engine;

namespace JellyReach;

/// <summary>
/// How long the game takes to start: the first scene load, and the time from the process's start to the end of the
/// first frame (drawn and shown, in a window). A window run logs them once, after that frame, as
/// <c>startup scene_load_ms=X first_frame_ms=Y</c>; a headless run ends its summary line with the two fields instead.
/// </summary>
internal sealed class StartupTimer(bool logWhenStarted) : EngineSystem
{
    private readonly DateTime processStartUtc = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private long loadStart;

    /// <summary>Milliseconds the first scene load took; 0 before it ran.</summary>
    public double SceneLoadMs { get; private set; }

    /// <summary>Milliseconds from the process's start to the end of the first frame; 0 before that frame ended.</summary>
    public double FirstFrameMs { get; private set; }

    public void SceneLoadStarting() => loadStart = Stopwatch.GetTimestamp();

    public void SceneLoadEnded() => SceneLoadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;

    public string Fields() => string.Format(CultureInfo.InvariantCulture, "scene_load_ms={0:0.0} first_frame_ms={1:0.0}", SceneLoadMs, FirstFrameMs);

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
