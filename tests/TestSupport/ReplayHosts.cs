using JellyReach.Engine;
using JellyReach.Engine.Hosting;

namespace JellyReach.Tests;

public static class ReplayHosts
{
    /// <summary>Loads the scene with <paramref name="replay"/> as the pointer, its screen fitted to the recording's before the first frame.</summary>
    public static void LoadSceneWith(this EngineHost host, PointerReplay replay)
    {
        host.Pointer.Source = replay;
        var fit = host.AddSystem(new PointerFileFit(replay, null));
        host.LoadScene(0);
        fit.Update();
    }
}
