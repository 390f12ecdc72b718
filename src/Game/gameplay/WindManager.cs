using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames.GamePlay;

/// <summary>
/// A wind zone: every part of the hero inside its trigger is pushed along the zone's own up axis (turn the zone to
/// blow sideways), with <see cref="maxForce"/> within one unit of the zone's origin and weaker as 1 ÷ distance beyond.
/// Arm tips, level pieces and enemies are not blown.
/// </summary>
public class WindManager : Component, ILevelContentCheck, ITriggerHandler
{
    /// <summary>The strongest push in newtons, reached at one unit from the zone's origin or closer. Zero or more.</summary>
    public float maxForce = 20f;

    public string? FindContentProblem() =>
        maxForce >= 0f && float.IsFinite(maxForce)
            ? null
            : $"has maxForce {maxForce.ToString(System.Globalization.CultureInfo.InvariantCulture)}: it must be a finite number of newtons, zero or more (turn the zone round to blow the other way)";

    /// <summary>Only the hittable parts of the hero are blown: the trigger search need not look at anything else.</summary>
    bool ITriggerHandler.Hears(Collider other) => other.SceneObject.GetComponent<PlayerHitManager>() is not null;

    void ITriggerHandler.OnTriggerStay(Collider other) => Blow(other);

    /// <summary>The push a part at <paramref name="distance"/> units from the origin gets: min(maxForce, maxForce ÷ distance).</summary>
    public float ForceAt(float distance) => MathF.Min(maxForce, maxForce / distance);

    /// <summary>One physics step of wind on <paramref name="other"/>, if it is a hittable part of the hero.</summary>
    internal void Blow(Collider other)
    {
        var part = other.SceneObject.GetComponent<PlayerHitManager>();
        if (part is null)
        {
            return;
        }

        var d = System.Numerics.Vector3.Distance(Transform.Position, other.Transform.Position);
        part.AddForce(ForceAt(d) * Transform.Up);
    }
}
