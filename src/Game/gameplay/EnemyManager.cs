using System.Collections;
using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.GamePlay;

/// <summary>
/// An enemy of the level. It patrols back and forth between two points; a part of the hero touching it loses health,
/// an arm tip touching it wears it down. Worn down, it collapses as a ragdoll, is counted as destroyed, and once its
/// body has come to rest (or after 9 seconds) a burst reveals the kid it was keeping where it fell.
/// </summary>
/// <remarks>
/// The enemy's own object is its moving <see cref="body"/> and carries its trigger. The patrol points, the kid and the
/// burst live outside it (they must not walk with it or vanish with it), next to it under the enemy's parent object.
/// </remarks>
public class EnemyManager : Component, ITriggerHandler
{
    /// <summary>Longest wait, in seconds, for the fallen body to come to rest before the kid is shown anyway.</summary>
    public const float MaxFallSeconds = 9f;

    /// <summary>Seconds between the burst and the kid appearing.</summary>
    public const float RevealSeconds = 0.5f;

    /// <summary>Height above the fallen body from which the ground below it is looked for.</summary>
    public const float GroundRayHeight = 20f;

    /// <summary>Seconds of arm-tip contact the enemy withstands.</summary>
    public float startHealth = 1.5f;

    /// <summary>Patrol speed parameter: the patrol clock runs at this rate, and a leg is distance ÷ this long on it.</summary>
    public float moveSpeed = 1f;

    /// <summary>The moving body (this object's): moved and turned by the patrol.</summary>
    public RigidBody body = null!;

    /// <summary>The part whose coming to rest ends the fall; the kid is placed below it.</summary>
    public RigidBody ragdollBody = null!;

    /// <summary>Patrol end points (their world positions are read at every turn).</summary>
    public Transform point1 = null!;

    public Transform point2 = null!;

    /// <summary>The animated figure; stopped when the enemy is destroyed, then left behind as the ragdoll.</summary>
    public AnimationPlayer anim = null!;

    /// <summary>The kid revealed after the fall; hidden until then.</summary>
    public Transform kid = null!;

    /// <summary>The layers of the ground the kid is placed on.</summary>
    public LayerMask mask;

    /// <summary>The burst shown where the kid appears; hidden until then.</summary>
    public ParticleEffect hitEffect = null!;

    /// <summary>Kept with the enemy's settings; the game does not read it.</summary>
    public int rigidbodyConstraints2;

    /// <summary>
    /// Optional health read-out, a child of the enemy: a bar kept upright and square to the camera above the enemy
    /// whichever way it walks, and hidden when the enemy is destroyed.
    /// </summary>
    public Transform? healthBar;

    /// <summary>
    /// Optional part of <see cref="healthBar"/> that shows the health left: it shrinks along the bar toward the bar's
    /// left end (as the player sees it) as the enemy is worn down.
    /// </summary>
    public Transform? healthFill;

    /// <summary>
    /// The knock, in N·s, the last touch gives the figure as it goes limp: applied to <see cref="ragdollBody"/> above
    /// its centre, away from the arm tip along the plane of play, so a figure that stood up straight topples instead
    /// of staying balanced.
    /// </summary>
    public float collapsePush = 1.5f;

    /// <summary>Raised once, when the enemy is destroyed (it starts to collapse).</summary>
    // Hides the engine's destroyed hook by name; the hero and enemies do not use that hook.
    public new event Action? OnDestroyed;

    private float health;
    private float moveTime;
    private float time;
    private Vector3 position1;
    private Vector3 position2;
    private bool revers;
    private bool move;
    private readonly List<RigidBody> rigidbodies = new();
    private readonly List<Component> figureParts = new();
    private PlayerManager? playerManager;
    private Vector3 fillScale;
    private Vector3 fillPosition;
    private float shownHealth = float.NaN;

    /// <summary>True once destroyed.</summary>
    public new bool IsDestroyed { get; private set; }

    /// <summary>Remaining health, in seconds of arm-tip contact.</summary>
    public float GetHealth => health;

    /// <summary>True while the enemy walks its patrol.</summary>
    internal bool IsPatrolling => move;

    /// <summary>True once the kid has been shown.</summary>
    internal bool KidShown { get; private set; }

    // The collapse is made with the enemy, not when it is worn down: the frame a figure falls allocates nothing of
    // its own (its parts' new physics bodies are the physics' own).
    [ContentIgnore] private readonly List<PointFollower> collapseTips = new(ExpectedTips);
    [ContentIgnore] private readonly List<Collider> collapseColliders = new();
    [ContentIgnore] private readonly WaitForSeconds revealWait = new(RevealSeconds);
    [ContentIgnore] private Sequence? collapse;
    [ContentIgnore] private System.Collections.IEnumerator? collapseRoutine;

    /// <summary>Arm tips the collapse's list has room for: every tip of a hero with many arms near the enemy.</summary>
    private const int ExpectedTips = 24;

    protected override void OnCreated()
    {
        collapse = new Sequence(this);
        collapseRoutine = WaitAndShowKid();
        SceneObject.GetComponentsInChildren(collapseColliders);
        collapseColliders.EnsureCapacity(2 * collapseColliders.Count);
        collapseColliders.Clear();
        move = false;
        if (AuthoringProblem() is not null)
        {
            // The level load reports it and does not play this level; the enemy stays as it was authored.
            return;
        }

        hitEffect.SceneObject.SetActive(false);
        revers = false;
        move = true;
        kid.SceneObject.SetActive(false);

        moveTime = Vector3.Distance(point1.Position, point2.Position) / moveSpeed;
        health = startHealth;

        position1 = point1.Position;
        position2 = point2.Position;
        body.Transform.LookAt(position2, Vector3.UnitY);
        // Turned to walk along the floor, the body would hold the bar edge-on to the camera from the first frame.
        SquareBar();

        rigidbodies.Clear();
        BodyHierarchy.Collect(SceneObject, rigidbodies);
        playerManager = Host.Scene.FindFirst<PlayerManager>();
        TriggerBodies(true);
        HoldFigure();

        if (healthFill is not null)
        {
            fillScale = healthFill.LocalScale;
            fillPosition = healthFill.LocalPosition;
        }

        ShowHealth();
    }

    /// <summary>
    /// What makes this enemy unplayable as authored, or null: a missing part, two patrol points at one place, a speed
    /// that is not positive, or no parent object (destruction releases the arm tips under the parent).
    /// </summary>
    internal string? AuthoringProblem()
    {
        string? missing = body is null ? "body" : ragdollBody is null ? "ragdollBody" : point1 is null ? "point1" : point2 is null ? "point2"
            : anim is null ? "anim" : kid is null ? "kid" : hitEffect is null ? "hitEffect" : null;
        if (missing is not null)
        {
            return $"its \"{missing}\" is not set";
        }

        if (!(moveSpeed > 0f) || !float.IsFinite(moveSpeed))
        {
            return "its moveSpeed is " + moveSpeed.ToString(CultureInfo.InvariantCulture) + "; it must be more than 0";
        }

        if (Vector3.Distance(point1!.Position, point2!.Position) < 1e-4f)
        {
            return "its two patrol points are at the same place, so it has no way to walk";
        }

        if (Transform.Parent is null)
        {
            return "it has no parent object; place it below an object of the level";
        }

        return null;
    }

    protected override void OnFrame()
    {
        if (!move)
        {
            return;
        }

        time += moveSpeed * Host.Time.CurrentDeltaTime;
        if (time >= moveTime)
        {
            time = 0f;
            revers = !revers;
            position1 = revers ? point2.Position : point1.Position;
            position2 = revers ? point1.Position : point2.Position;
            body.Transform.LookAt(position2, Vector3.UnitY);
            SquareBar();
        }

        body.Transform.Position = position1 + (position2 - position1) * MathUtil.Clamp01(time / moveTime);
        ShowHealth();
    }

    void ITriggerHandler.OnTriggerStay(Collider other) => Contact(other.SceneObject);

    /// <summary>One physics step of contact with a collider on <paramref name="other"/> inside the enemy's trigger.</summary>
    internal void Contact(SceneObject other)
    {
        if ((playerManager is not null && playerManager.IsDestroyed) || IsDestroyed || health <= 0f)
        {
            return;
        }

        var step = Host.Time.FixedDeltaTime;
        if (other.GetComponent<PointFollower>() is { } tip)
        {
            health -= step;
            if (health > 0f)
            {
                return;
            }

            Destroy(tip);
        }
        else if (other.GetComponent<PlayerHitManager>() is { } part)
        {
            part.playerManager.EnemyHit(step);
        }
    }

    /// <summary>Worn down by <paramref name="tip"/>: the collapse, in the order the rest of the game relies on.</summary>
    private void Destroy(PointFollower tip)
    {
        tip.jellyManager.RessetFollower();
        move = false;
        IsDestroyed = true;
        healthBar?.SceneObject.SetActive(false);
        anim.Stop();
        ReleaseFigure();
        TriggerBodies(false);
        Knock(tip.Transform.Position);
        var figure = anim.Transform;
        figure.SetParent(Host.Scene.FindFirst<LevelManager>()?.Transform, keepWorldPose: true);
        OnDestroyed?.Invoke();

        // Tips stuck to the enemy or anything near it go back to their arms. The figure has just left the enemy's
        // parent, so tips gripping the falling ragdoll are looked for there too: they would vanish with it.
        var tips = collapseTips;
        tips.Clear();
        Transform.Parent!.SceneObject.GetComponentsInChildren(tips);
        figure.SceneObject.GetComponentsInChildren(tips);
        foreach (var t in tips)
        {
            t.SetStartParent();
        }

        tips.Clear();
        var colliders = collapseColliders;
        colliders.Clear();
        SceneObject.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            c.Enabled = false;
        }

        colliders.Clear();
        collapse = StartSequence(collapseRoutine ?? WaitAndShowKid(), collapse);
        collapseRoutine = null;
    }

    private void Knock(Vector3 from)
    {
        // Along the floor, in the plane of play: a figure knocked toward the camera would fall off the level's edge.
        var centre = ragdollBody.WorldCenterOfMass;
        var away = new Vector3(centre.X - from.X, 0f, 0f);
        away = MathF.Abs(away.X) > 1e-3f ? Vector3.Normalize(away) : Vector3.UnitX;
        ragdollBody.AddImpulseAtPosition(away * collapsePush, centre + new Vector3(0f, 0.5f, 0f));
    }

    /// <summary>
    /// While the enemy walks, the parts of its animated figure take no part in the physics: a figure of many
    /// kinematic bodies would cost every physics step for nothing, as the enemy's own colliders (its trigger and a
    /// solid body standing in for the figure) do the touching. The parts' bodies and colliders come on as it collapses.
    /// Only enemies whose own object has a solid collider hold their figure this way.
    /// </summary>
    private void HoldFigure()
    {
        figureParts.Clear();
        var own = new List<Collider>();
        SceneObject.GetComponents(own);
        if (!own.Exists(c => !c.IsTrigger && c.Enabled))
        {
            return;
        }

        var bodies = new List<RigidBody>();
        var colliders = new List<Collider>();
        anim.SceneObject.GetComponentsInChildren(bodies);
        anim.SceneObject.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (c.Enabled)
            {
                c.Enabled = false;
                figureParts.Add(c);
            }
        }

        foreach (var b in bodies)
        {
            if (b.Enabled)
            {
                b.Enabled = false;
                figureParts.Add(b);
            }
        }
    }

    private void ReleaseFigure()
    {
        foreach (var part in figureParts)
        {
            part.Enabled = true;
        }

        figureParts.Clear();
    }

    /// <summary>Every body of the enemy held by its patrol and animation (true) or left to the physics (false).</summary>
    private void TriggerBodies(bool isOn) => BodyHierarchy.SetKinematic(rigidbodies, isOn);

    /// <summary>The fall, the burst where the body lies, and the kid in its place.</summary>
    private IEnumerator WaitAndShowKid()
    {
        var t = 0f;
        while (t < MaxFallSeconds && !ragdollBody.IsSleeping)
        {
            t += Host.Time.CurrentDeltaTime;
            yield return WaitForEndOfFrame.Instance;
        }

        var p = GroundBelow(ragdollBody.Transform.Position);
        hitEffect.Transform.Position = p;
        hitEffect.SceneObject.SetActive(true);
        hitEffect.Play();
        yield return revealWait;

        kid.Position = p;
        kid.SceneObject.SetActive(true);
        KidShown = true;

        // A kid that can show joy does.
        if (kid.SceneObject.GetComponent<Animator>() is { } joy && joy.HasTrigger("happy"))
        {
            joy.SetTrigger("happy");
        }

        SceneObject.SetActive(false);
        anim.SceneObject.SetActive(false);
        hitEffect.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The ground under <paramref name="p"/> on the <see cref="mask"/> layers, looked for from
    /// <see cref="GroundRayHeight"/> above, or <paramref name="p"/> itself when there is none. A ceiling closer above
    /// than that height would be found first, so the ray then starts just under it.
    /// </summary>
    private Vector3 GroundBelow(Vector3 p)
    {
        var physics = Host.Physics;
        var height = GroundRayHeight;
        if (physics.Raycast(p, Vector3.UnitY, GroundRayHeight, mask, out var above))
        {
            height = MathF.Max(0f, above.Distance - 0.05f);
        }

        return physics.Raycast(p + new Vector3(0f, height, 0f), -Vector3.UnitY, 10000f, mask, out var hit) ? hit.Point : p;
    }

    /// <summary>Keeps the bar square to the camera whenever the body has turned (it rides above the body on its own).</summary>
    private void SquareBar()
    {
        if (healthBar is not null)
        {
            healthBar.Rotation = Quaternion.Identity;
        }
    }

    private void ShowHealth()
    {
        if (healthFill is not null && health != shownHealth)
        {
            shownHealth = health;

            // The bar is square to the world, and the camera looks along −Z, so the screen's left is the bar's +X:
            // the fill keeps its +X end and gives up the other.
            var k = startHealth > 0f ? MathUtil.Clamp01(health / startHealth) : 0f;
            healthFill.LocalScale = new Vector3(fillScale.X * k, fillScale.Y, fillScale.Z);
            healthFill.LocalPosition = fillPosition + new Vector3(fillScale.X * (1f - k) * 0.5f, 0f, 0f);
        }
    }

    /// <summary>The counting part of the destruction alone: marks it destroyed and raises <see cref="OnDestroyed"/> once.</summary>
    internal void Destroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        OnDestroyed?.Invoke();
    }
}
