using JellyReach.Engine;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.Optimization;

/// <summary>When play starts, every renderer on this object and its active descendants stops receiving shadows.</summary>
public class ReceiveShadowOff : Component
{
    protected override void OnFirstFrame()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            renderer.ReceiveShadows = false;
        }
    }
}

/// <summary>When play starts, every renderer on this object and its active descendants stops casting shadows.</summary>
public class ShadowCastingOff : Component
{
    protected override void OnFirstFrame()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            renderer.CastShadows = false;
        }
    }
}
