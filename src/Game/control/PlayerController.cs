using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Storage;
using JellyReach.Engine.UI;
using VelmoraGames.GamePlay;

namespace VelmoraGames;

/// <summary>
/// Decides where each jelly arm shoots. It listens to the input component's steps while control is on; two control
/// schemes exist, chosen by <see cref="controlType"/> (stored under "ControlType" when the scheme button is present).
/// </summary>
/// <remarks>
/// Scheme 1 steers each arm within a cone around its own rest direction with a fan of three rays; scheme 2 spreads
/// the arms over a randomised fan around the finger direction and lets go of the first arm every fifth step.
/// Rays lie in the plane of play (world XY) and start at each arm's pivot.
/// </remarks>
public partial class PlayerController : Component
{
    public const string ControlTypeKey = "ControlType";

    /// <summary>The input whose steps drive this controller; set in the scene.</summary>
    public PlayerInputManager inputManager = null!;

    /// <summary>Layers targeting rays can hit.</summary>
    public LayerMask mask;

    /// <summary>Root configuration; only its vibration lengths are read.</summary>
    public GameConfig gameConfig = null!;

    /// <summary>The camera follower, initialised on this component's first frame.</summary>
    public PlayerCameraController cameraController = null!;

    /// <summary>The arms on this object and its active descendants, in hierarchy order; filled at creation.</summary>
    public JellyManager[] jellyManagers = Array.Empty<JellyManager>();

    /// <summary>2 selects the fan scheme; every other value the default scheme.</summary>
    public int controlType = 1;

    /// <summary>Optional scheme switch button.</summary>
    public Button? controlButton;

    /// <summary>Optional label showing "Control " and the scheme number.</summary>
    public TextLabel? controlText;

    /// <summary>Scheme 2 release counter: 0.33 per step; past 1.5 the first attached arm lets go.</summary>
    public float timer;

    /// <summary>Haptic pacing counter: 0.33 per step; past 0.5 the next arm's flight may click.</summary>
    public float vibroTimer;

    /// <summary>Length of every targeting ray, world units.</summary>
    public const float RayLength = JellyManager.MaxDistance;

    /// <summary>Half-angle of the scheme 1 fan of rays, degrees.</summary>
    public const float FanDegrees = 13.5f;

    /// <summary>Scheme 1 lets an arm go when the aim points this far from its rest direction (dot product) or more.</summary>
    public const float ReleaseDot = -0.25f;

    /// <summary>Increment of both counters per step.</summary>
    public const float StepTime = 0.33f;

    /// <summary>Raised when an arm shoots at a hit, with the arm's index in <see cref="jellyManagers"/>.</summary>
    public event Action<int>? OnArmShot;

    /// <summary>Raised when an arm's tip arrives at the grip it flew to (not at a mine it picks up), with the arm and the gripped collider.</summary>
    public event Action<JellyManager, Collider>? OnArmGripped;

    /// <summary>A ray cast: the physics by default, a test's own in tests.</summary>
    internal delegate bool RayCaster(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RayHit hit);

    /// <summary>Set by tests to feed hits; null casts against the physics.</summary>
    internal RayCaster? raycaster;

    // The input handlers, made once, so starting and stopping the controls subscribes without allocating.
    private readonly Action<Vector2> onStartControl;
    private readonly Action<Vector2> onControl;
    private readonly Action<Vector2> onEndControl;

    public PlayerController()
    {
        onStartControl = OnStartControl;
        onControl = OnControl;
        onEndControl = OnEndControl;
    }

    protected override void OnCreated()
    {
        jellyManagers = SceneObject.GetComponentsInChildren<JellyManager>().ToArray();

        // A tip gripping something static comes under this root: room for all of them at once.
        Transform.ReserveChildren(jellyManagers.Length);
        foreach (var arm in jellyManagers)
        {
            ProgressOf(arm);
        }

        if (controlButton is not null && controlButton.SceneObject.ActiveSelf && controlButton.SceneObject.ActiveInHierarchy)
        {
            Log.Warning("ControlType");
            controlType = PersistentStore.Of(Host).GetInt(ControlTypeKey, 1);
            ShowControlType();
            controlButton.OnClick += OnControlButtonClicked;
        }
    }

    protected override void OnFirstFrame() => cameraController.Init();

    private void OnControlButtonClicked()
    {
        controlType = controlType + 1 > 2 ? 1 : controlType + 1;
        PersistentStore.Of(Host).SetInt(ControlTypeKey, controlType);
        ShowControlType();
    }

    private void ShowControlType()
    {
        if (controlText is not null)
        {
            controlText.Text = "Control " + controlType.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Control on: this component is enabled and its handlers are subscribed to the input exactly once.</summary>
    /// <remarks>It does not enable the input component; after <see cref="StopControll"/> a fresh rig is needed.</remarks>
    public void StartControl()
    {
        Enabled = true;
        CleareEvents();
        inputManager.OnStartControl += onStartControl;
        inputManager.OnEndControl += onEndControl;
        inputManager.OnControl += onControl;
    }

    /// <summary>Control off: this component and the input are disabled and the handlers unsubscribed.</summary>
    public void StopControll()
    {
        Enabled = false;
        inputManager.Enabled = false;
        CleareEvents();
    }

    public void CleareEvents()
    {
        inputManager.OnStartControl -= onStartControl;
        inputManager.OnEndControl -= onEndControl;
        inputManager.OnControl -= onControl;
    }

    private void OnStartControl(Vector2 point)
    {
    }

    private void OnEndControl(Vector2 point)
    {
    }

    /// <summary>A directional step (the mirrored unit direction of the drag): re-aims the arms.</summary>
    internal void OnControl(Vector2 delta)
    {
        var n = new Vector3(delta.X, delta.Y, 0f);
        if (!(n.LengthSquared() > 0f))
        {
            return;
        }

        n = Vector3.Normalize(n);
        var c = new Vector3(n.Y, -n.X, 0f);
        shotsThisStep = 0;
        if (controlType == 2)
        {
            FanScheme(n, c);
        }
        else
        {
            ConeScheme(n, c);
        }

        AnswerMiss(n);
    }

    /// <summary><paramref name="n"/> turned by <paramref name="degrees"/> toward <paramref name="c"/> (negative: toward −c), at most a quarter turn.</summary>
    internal static Vector3 Turn(Vector3 n, Vector3 c, float degrees)
    {
        var beta = Math.Clamp(degrees, -90f, 90f) * MathUtil.Deg2Rad;
        return MathF.Cos(beta) * n + MathF.Sin(beta) * c;
    }

    /// <summary>Scheme 1: each arm aims within a cone around its rest direction, with a fan of three rays.</summary>
    private void ConeScheme(Vector3 n, Vector3 c)
    {
        vibroTimer += StepTime;
        var left = Turn(n, c, -FanDegrees);
        var right = Turn(n, c, FanDegrees);
        for (var a = 0; a < jellyManagers.Length; a++)
        {
            var arm = jellyManagers[a];
            var rest = arm.GetDirection;
            var s = Vector3.Dot(n, rest);
            if (s <= ReleaseDot)
            {
                arm.RessetFollower();
                continue;
            }

            var pivot = arm.GetPivot;
            var u = Vector3.Normalize(arm.lastPointFollower.Transform.Position - pivot);
            var t = Vector3.Dot(rest, u);
            if (arm.ConnectedCollider is not null && s <= t)
            {
                continue;
            }

            RayHit best = default;
            var bestDistance = 0f;
            var found = false;
            Farthest(pivot, left, ref best, ref bestDistance, ref found);
            Farthest(pivot, n, ref best, ref bestDistance, ref found);
            Farthest(pivot, right, ref best, ref bestDistance, ref found);
            if (!found || Vector3.DistanceSquared(pivot, best.Point) >= RayLength * RayLength)
            {
                continue;
            }

            Aim(a, arm, best, fanScheme: false);
        }
    }

    /// <summary>Casts one ray of the fan and keeps its hit when it lies strictly farther from the pivot than the kept one.</summary>
    private void Farthest(Vector3 pivot, Vector3 direction, ref RayHit best, ref float bestDistance, ref bool found)
    {
        if (!Cast(pivot, direction, out var hit))
        {
            return;
        }

        var distance = Vector3.Distance(pivot, hit.Point);
        if (distance > bestDistance)
        {
            best = hit;
            bestDistance = distance;
            found = true;
        }
    }

    /// <summary>Scheme 2: the arms spread over a randomised fan from 60° on one side of the aim, one ray each.</summary>
    private void FanScheme(Vector3 n, Vector3 c)
    {
        timer += StepTime;
        vibroTimer += StepTime;
        var beta = -60f;
        for (var a = 0; a < jellyManagers.Length; a++)
        {
            var arm = jellyManagers[a];
            var d = Turn(n, c, beta);
            if (timer > 1.5f)
            {
                timer = 0f;
                if (arm.ConnectedCollider is not null)
                {
                    arm.RessetFollower();
                    continue;
                }
            }

            beta += Host.Random.Range(15f, 25f);
            var pivot = arm.GetPivot;
            if (!Cast(pivot, d, out var hit))
            {
                arm.RessetFollower();
                continue;
            }

            if (Vector3.DistanceSquared(pivot, hit.Point) >= RayLength * RayLength)
            {
                continue;
            }

            Aim(a, arm, hit, fanScheme: true);
        }
    }

    private bool Cast(Vector3 origin, Vector3 direction, out RayHit hit) =>
        raycaster is null ? Host.Physics.Raycast(origin, direction, RayLength, mask, out hit) : raycaster(origin, direction, RayLength, mask, out hit);

    /// <summary>
    /// Points an arm at a hit: a mine is to be picked up (the grip is kept); anything else becomes the grip. The tip
    /// then rides on a gripped body, or stays under this still rig root on a static grip, and flies to the hit.
    /// </summary>
    private void Aim(int index, JellyManager arm, RayHit hit, bool fanScheme)
    {
        shotsThisStep++;
        OnArmShot?.Invoke(index);
        var mine = hit.Collider.SceneObject.GetComponent<MineManager>();
        if (mine is null)
        {
            arm.ConnectedCollider = hit.Collider;
            arm.ConnectedBody = hit.Collider.SceneObject.GetComponentInParent<RigidBody>();
        }

        var tip = arm.lastPointFollower;
        if (arm.ConnectedBody is { } gripped)
        {
            tip.SetParent(gripped.Transform);
        }
        else if (arm.ConnectedCollider is not null && (!fanScheme || mine is null))
        {
            tip.SetParent(Transform);
        }

        tip.SetPoint(hit, ProgressOf(arm).For(hit, mine));
    }

    // One progress listener per arm, set up again for each aim: a new aim stops the arm's flight before it starts
    // the next, so the listener of the flight before never hears another step.
    private readonly Dictionary<JellyManager, AimProgress> aimProgress = new();

    private AimProgress ProgressOf(JellyManager arm)
    {
        if (!aimProgress.TryGetValue(arm, out var progress))
        {
            progress = new AimProgress(this, arm);
            aimProgress.Add(arm, progress);
        }

        return progress;
    }

    /// <summary>What one aim's flight reports back each frame: the arm's travel wave, the mine pick-up and the haptic click.</summary>
    private sealed class AimProgress
    {
        private readonly PlayerController controller;
        private readonly JellyManager arm;
        private readonly Action<float> onMoving;
        private RayHit hit;
        private MineManager? mine;

        public AimProgress(PlayerController controller, JellyManager arm)
        {
            this.controller = controller;
            this.arm = arm;
            onMoving = OnMoving;
        }

        /// <summary>Takes the aim's hit and mine; returns the listener to hand to the flight.</summary>
        public Action<float> For(RayHit aimHit, MineManager? aimMine)
        {
            hit = aimHit;
            mine = aimMine;
            return onMoving;
        }

        private void OnMoving(float time01)
        {
            arm.OnMovePoint(time01);
            if (time01 >= 1f && mine is null && arm.ConnectedCollider is { } grip && ReferenceEquals(grip, hit.Collider))
            {
                controller.OnArmGripped?.Invoke(arm, grip);
            }

            if (mine is not null)
            {
                arm.AddMine(mine);
            }

            if (controller.vibroTimer > 0.5f)
            {
                controller.vibroTimer = 0f;
                var clicks = controller.gameConfig.vibrateConfig;
                if (arm.ConnectedBody is not null)
                {
                    Vibration.Vibrate(controller.SceneObject.Host, clicks.strongClicks);
                }
                else if (Vector3.Distance(hit.Point, arm.GetPivot) > 25f)
                {
                    Vibration.Vibrate(controller.SceneObject.Host, clicks.lightClicks);
                }
            }
        }
    }
}
