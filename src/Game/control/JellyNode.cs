using JellyReach.Engine;

namespace VelmoraGames;

/// <summary>
/// One node (bone) of a jelly arm: its place along the arm, the mesh vertices it carries and, for each of them, the
/// angle around the node at which the tube places it every frame.
/// </summary>
public class JellyNode
{
    /// <summary>Place along the arm: 0 at the base, up to the arm's segment count.</summary>
    public int index;

    /// <summary>Indices of the mesh vertices bound to this node.</summary>
    public List<int> indexes = new();

    /// <summary>
    /// For each bound vertex, in the order of <see cref="indexes"/>: its angle around the node in radians, measured
    /// from the node's forward axis, positive toward the node's right axis.
    /// </summary>
    public List<float> angles = new();

    /// <summary>The node's scene object ("Node_" and <see cref="index"/>).</summary>
    public Transform node = null!;

    /// <summary>Sideways offset of the node for the travel wave, in world units; 0 until a flight sets it.</summary>
    public float delta;

    private float[] sines = Array.Empty<float>();
    private float[] cosines = Array.Empty<float>();

    /// <summary>Sine of each bound angle, as of the last <see cref="CacheAngles"/> (the tube's skin is made from these).</summary>
    internal ReadOnlySpan<float> Sines => sines;

    /// <summary>Cosine of each bound angle, as of the last <see cref="CacheAngles"/>.</summary>
    internal ReadOnlySpan<float> Cosines => cosines;

    /// <summary>Takes the sines and cosines of <see cref="angles"/>; the arm calls it once the vertices are bound.</summary>
    internal void CacheAngles()
    {
        var n = angles.Count;
        sines = new float[n];
        cosines = new float[n];
        for (var i = 0; i < n; i++)
        {
            sines[i] = MathF.Sin(angles[i]);
            cosines[i] = MathF.Cos(angles[i]);
        }
    }
}
