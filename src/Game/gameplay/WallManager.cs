using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using VelmoraGames.GamePlay;

namespace VelmoraGames;

/// <summary>
/// A wall a mine can blow up. It is built of pieces (bricks, slabs) with kinematic bodies under this object, so it
/// stands like any wall and arms can grip it; its trigger, on this object and a little larger than the pieces, is
/// what a carried mine touches. The blast makes the pieces dynamic and throws them apart; a few seconds later they
/// crumble away.
/// </summary>
public partial class WallManager : Component, ILevelContentCheck
{
    /// <summary>The trigger mines touch; on this object. Set in the level.</summary>
    public Collider trigger = null!;

    /// <summary>Dust that rises from the wall as it falls apart. Optional; played by the blast and left in place.</summary>
    public ParticleEffect? smokeEffect;

    /// <summary>True once a mine has been planted on the wall; no other mine sticks to it from then on.</summary>
    public bool IsSetuped { get; set; }

    /// <summary>True once the wall has been blown apart.</summary>
    public bool IsBlown { get; private set; }

    /// <summary>Arm tips a wall's lists have room for: every tip of a hero with many arms gripping it at once.</summary>
    private const int ExpectedTips = 24;

    /// <summary>Bodies of the hero the blast's list has room for beyond the wall's own.</summary>
    private const int ExpectedHeroBodies = 32;

    private readonly List<PointFollower> tips = new(ExpectedTips);
    private readonly List<RigidBody> bodies = new();

    /// <summary>The hero as the level started, found then rather than in the blast's frame.</summary>
    [ContentIgnore] private PlayerManager? startHero;

    /// <summary>
    /// Everything the blast and the crumbling need is made with the wall: the crumbling's sequence here, and once the
    /// level is built (<see cref="OnFirstFrame"/>) the lists sized for its pieces, their looks and the hero's bodies.
    /// The blast's frame is the busiest of a level, with every piece made anew in the physics; it allocates nothing
    /// of its own.
    /// </summary>
    protected override void OnCreated()
    {
        crumbling = new Sequence(this);
        crumbleRoutine = Crumble();
    }

    protected override void OnFirstFrame()
    {
        BodyHierarchy.Collect(SceneObject, bodies);
        var lookCount = 0;
        foreach (var body in bodies)
        {
            lookCount += body.Transform.ChildCount;
        }

        // A wall made from a prefab gets lists of its own, made to the prefab's size: sized here, once it is in play.
        tips.EnsureCapacity(ExpectedTips);
        pieces.EnsureCapacity(bodies.Count);
        looks.EnsureCapacity(lookCount + ExpectedTips);
        bodies.EnsureCapacity(bodies.Count + ExpectedHeroBodies);
        bodies.Clear();
        startHero = Host.Scene.FindFirst<PlayerManager>();
    }

    /// <summary>The hero the scene search would find now: the one the level started with while it is still in play.</summary>
    private PlayerManager? Hero() =>
        startHero is { IsActiveAndEnabled: true } ? startHero : Host.Scene.FindFirst<PlayerManager>();

    public string? FindContentProblem() =>
        trigger is null || !trigger.IsTrigger
            ? "has no trigger: give the wall a trigger collider on its own object, a little larger than its pieces, for mines to touch"
            : null;

    /// <summary>
    /// Blows the wall apart from the world point <paramref name="position"/> with strength <paramref name="force"/>:
    /// every arm gripping the wall lets go first, the trigger goes off, every active body of the wall turns dynamic
    /// and takes the blast, and the hero's dynamic bodies take a quarter of it (its kinematic ones, the arm tips, none).
    /// </summary>
    public void SetupBomb(Vector3 position, float force)
    {
        IsBlown = true;

        // An arm gripping a piece lets go completely: with only its tip sent home it would stay attached to the
        // flying piece and the two would keep pulling each other.
        SceneObject.GetComponentsInChildren(tips);
        for (var i = 0; i < tips.Count; i++)
        {
            var tip = tips[i];
            if (tip.jellyManager is { } arm)
            {
                arm.RessetFollower();
            }
            else
            {
                tip.SetStartParent();
            }
        }

        tips.Clear();
        trigger.Enabled = false;

        // The wall's bodies go dynamic together, each starting from where it stands, and then take the blast.
        BodyHierarchy.Collect(SceneObject, bodies);
        for (var i = bodies.Count - 1; i >= 0; i--)
        {
            if (!bodies[i].IsActiveAndEnabled)
            {
                bodies.RemoveAt(i);
            }
        }

        BodyHierarchy.SetKinematic(bodies, false);
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].AddExplosionForce(force, position, MineManager.BlastRadius, MineManager.BlastUpwardsModifier);
        }

        pieces.Clear();
        pieces.AddRange(bodies);
        crumbling = StartSequence(crumbleStarted ? Crumble() : crumbleRoutine, crumbling);
        crumbleStarted = true;

        bodies.Clear();
        var hero = Hero();
        if (hero is not null)
        {
            hero.SceneObject.GetComponentsInChildren(bodies);
            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                if (body.IsActiveAndEnabled && !body.IsKinematic)
                {
                    body.AddExplosionForce(force * MineManager.HeroShare, position, MineManager.BlastRadius, MineManager.BlastUpwardsModifier);
                }
            }

            bodies.Clear();
        }

        if (smokeEffect is not null)
        {
            smokeEffect.SceneObject.SetActive(true);
            smokeEffect.Play();
        }
    }
}
