using System.Numerics;
using JellyReach.Engine.Rendering;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// What the scene's main pass drew on one frame: the camera's matrices and light, then every mesh in the order it
/// was drawn with its world matrix and colour. Benchmarks hand it to a bare program that draws the same meshes.
/// </summary>
internal sealed class SceneDrawLog
{
    /// <summary>One mesh drawn once.</summary>
    public readonly record struct Draw(Mesh Mesh, Matrix4x4 World, Color Color);

    public List<Draw> Draws { get; } = new();

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    public Vector3 LightDirection { get; private set; }

    public Color ClearColor { get; private set; }

    /// <summary>True once a whole frame is in (its meshes stay as drawn until the next frame changes them).</summary>
    public bool Complete { get; private set; }

    /// <summary>Empties the log for the next frame.</summary>
    internal void Reset()
    {
        Draws.Clear();
        Complete = false;
    }

    internal void BeginFrame(in Matrix4x4 view, in Matrix4x4 projection, Vector3 lightDirection, Color clear)
    {
        Reset();
        View = view;
        Projection = projection;
        LightDirection = lightDirection;
        ClearColor = clear;
    }

    internal void Drawn(Mesh mesh, in Matrix4x4 world, Color color) => Draws.Add(new Draw(mesh, world, color));

    internal void EndFrame()
    {
        Complete = true;
    }
}
