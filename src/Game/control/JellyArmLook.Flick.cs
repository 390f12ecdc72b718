using System.Numerics;

namespace VelmoraGames;

/// <summary>The miss flick: the drawn tip darts a short way toward a drag that shot nothing and springs back.</summary>
public partial class JellyArmLook
{
    /// <summary>How far the tip darts out at most, world units.</summary>
    public float flickDistance = 0.9f;

    /// <summary>How long the flick lasts, out and back, in seconds of game time.</summary>
    public float flickSeconds = 0.3f;

    private Vector3 flickDirection;
    private float flickTime = float.PositiveInfinity;

    /// <summary>True while a flick is being drawn.</summary>
    public bool IsFlicking => flickTime < flickSeconds;

    /// <summary>Starts a flick toward <paramref name="direction"/> (a unit vector in the plane of play); a flick under way starts over.</summary>
    public void Flick(Vector3 direction)
    {
        flickDirection = direction;
        flickTime = 0f;
    }

    /// <summary>The flick's offset of the drawn tip this frame: out fast, a little overshoot on the way back, then still.</summary>
    internal static float FlickShape(float t01) =>
        t01 is <= 0f or >= 1f ? 0f : MathF.Sin(MathF.PI * MathF.Sqrt(t01)) * (1f - 0.35f * t01);

    private void AddFlick()
    {
        if (!IsFlicking)
        {
            return;
        }

        flickTime += Host.Time.DeltaTime;
        tipBall.Position += flickDirection * (flickDistance * FlickShape(flickTime / flickSeconds));
    }
}
