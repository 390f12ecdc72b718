using System.Numerics;

namespace JellyReach.Engine;

/// <summary>
/// What moves a transform between simulation steps when it is drawn: the physics body that carries it. Set on the
/// transform by the physics; read by <see cref="Transform.DrawMatrix"/>.
/// </summary>
internal interface IDrawnMotion
{
    /// <summary>
    /// The world-space move from where <paramref name="t"/> is to where it is drawn this frame, between two steps;
    /// false when it is drawn where it is.
    /// </summary>
    bool TryDrawCorrection(Transform t, out Matrix4x4 move);
}
