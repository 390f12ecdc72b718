using System.Numerics;
using JellyReach.Engine;

namespace VelmoraGames;

// Stand-ins for engine parts that the rendering, screen and physics layers are still building. Game components hold
// their references through these interfaces; the engine's particle effect, animator, rigid body, button and text
// label implement them (or get a one-line adapter) when they land.

/// <summary>A screen button.</summary>
public interface IUIButton
{
    SceneObject SceneObject { get; }

    void AddClickHandler(Action onClick);
}

/// <summary>A screen text label.</summary>
public interface IUIText
{
    string Text { get; set; }
}

