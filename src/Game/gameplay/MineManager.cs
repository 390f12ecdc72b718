using System.Collections;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.GamePlay;

/// <summary>
/// A mine an arm can carry into a bomb wall. Lying in the level it is something to aim at; an arm that is aimed at
/// it takes it onto its tip and the HUD counts it. When its trigger touches a bomb wall that has no mine yet, it
/// sticks to the wall and its fuse runs: three short beeps one second apart, then the blast with a longer one at
/// three seconds, which blows the wall apart and leaves nothing of the mine but its flash and fire; half a second
/// later the mine and its effect are gone.
/// </summary>
/// <remarks>The process-wide count of carried mines and its notification live here too.</remarks>
public class MineManager : Component, ILevelContentCheck, ITriggerHandler
{
    /// <summary>Seconds between the beeps of the fuse, and from the last beep to the blast.</summary>
    public const float FuseStepSeconds = 1f;

    /// <summary>Seconds from the blast to the mine and its effect being removed.</summary>
    public const float AfterBlastSeconds = 0.5f;

    /// <summary>Length of each of the three beeps of the fuse, milliseconds.</summary>
    public const long BeepMilliseconds = 150;

    /// <summary>Length of the blast's vibration, milliseconds.</summary>
    public const long BlastMilliseconds = 300;

    /// <summary>Reach of the blast in world units; the push fades to nothing there.</summary>
    public const float BlastRadius = 100f;

    /// <summary>How far below the mine the blast is centred for its direction, so what it throws goes up as well as out.</summary>
    public const float BlastUpwardsModifier = 3f;

    /// <summary>Share of the blast that pushes the hero.</summary>
    public const float HeroShare = 0.25f;

    /// <summary>The mine's trigger that detects walls; switched off once the mine sticks to a wall. Set in the level.</summary>
    public Collider checkCollider = null!;

    /// <summary>Strength of the blast, as an impulse in N·s at the mine (falling off with distance).</summary>
    public float force = 50f;

    /// <summary>The blast's effect: hidden until the blast, then left where the mine was. Optional.</summary>
    public ParticleEffect? boomEffect;

    /// <summary>
    /// The light that flashes with every beep of the fuse and with the blast (shown for as long as its vibration
    /// lasts), so the fuse can be seen as well as felt. Optional; hidden at creation.
    /// </summary>
    public SceneObject? fuseLight;

    /// <summary>The arm carrying this mine.</summary>
    public JellyManager? jellyManager;

    /// <summary>Mines carried by all arms. Process-wide; the game flow zeroes it at every scene start.</summary>
    public static int MinesCount;

    /// <summary>True once an arm has taken the mine; never cleared.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>Raised after every change of <see cref="MinesCount"/>. Process-wide; emptied at every scene start.</summary>
    public static event Action? OnMinesCountChanged;

    /// <summary>The fuse and blast notifications of <paramref name="host"/>'s mines; each host keeps its own.</summary>
    public static FuseEvents FuseEventsOf(EngineHost host) => host.Services.Get<FuseEvents>();

    /// <summary>
    /// What the mines of one game report, for sounds. Mines come and go with every level, so subscribe from
    /// something that outlives them.
    /// </summary>
    public sealed class FuseEvents
    {
        /// <summary>Raised at each of the three beeps of a fuse with the mine and the beep's length in milliseconds, right after its vibration.</summary>
        public event Action<MineManager, long>? OnFuseBeep;

        /// <summary>Raised when a mine explodes, after the wall was blown apart; the mine is still in place.</summary>
        public event Action<MineManager>? OnExploded;

        internal void RaiseBeep(MineManager mine, long milliseconds) => OnFuseBeep?.Invoke(mine, milliseconds);

        internal void RaiseExploded(MineManager mine) => OnExploded?.Invoke(mine);
    }

    private static readonly WaitForSeconds FuseStep = new(FuseStepSeconds);
    private static readonly WaitForSeconds AfterBlast = new(AfterBlastSeconds);
    private float lightLeft;

    /// <summary>True from the wall contact on (through the blast, until the mine is gone).</summary>
    public bool IsPlanted { get; private set; }

    public static void CleareMinesEvent() => OnMinesCountChanged = null;

    /// <summary>An arm took (+1) or gave up (−1) a mine.</summary>
    public static void MinesCountChanged(int delta)
    {
        Log.Info(delta switch
        {
            1 => "MinesCountChanged 1",
            -1 => "MinesCountChanged -1",
            _ => "MinesCountChanged " + delta.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        MinesCount += delta;
        OnMinesCountChanged?.Invoke();
    }

    /// <summary>
    /// An arm takes the mine. From now on it is a load, not a target: its solid colliders go off, so the carrying
    /// arm's own rays pass through it and it does not shove the hero or what it is carried past; the wall trigger stays on.
    /// </summary>
    public void SetJelly(JellyManager jellyManager)
    {
        this.jellyManager = jellyManager;
        IsConnected = true;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsTrigger: false } solid)
            {
                solid.Enabled = false;
            }
        }
    }

    /// <summary>A mine needs its wall trigger on its own object, where the trigger's contacts reach it.</summary>
    public string? FindContentProblem()
    {
        if (checkCollider is null)
        {
            return "has no checkCollider: give the mine a trigger collider on its own object to detect bomb walls";
        }

        if (!checkCollider.IsTrigger)
        {
            return $"has a checkCollider ({checkCollider.GetType().Name}) that is not a trigger: it must be a trigger to detect bomb walls";
        }

        return checkCollider.SceneObject != SceneObject
            ? $"has its checkCollider on \"{checkCollider.SceneObject.Name}\", not on the mine's own object, so it would never plant the mine"
            : null;
    }

    // The fuse is made with the mine, not when it touches its wall: planting one in play allocates nothing.
    private Sequence fuse = null!;
    private IEnumerator fuseRoutine = null!;
    private WallManager? fuseWall;
    private readonly List<Collider> hiddenColliders = new();

    protected override void OnCreated()
    {
        fuse = new Sequence(this);
        fuseRoutine = WaitAndSetupBomb();
        hiddenColliders.EnsureCapacity(SceneObject.Components.Count);
        Vibration.Prepare(Host, BeepMilliseconds, BlastMilliseconds);
        if (boomEffect is not null)
        {
            boomEffect.SceneObject.SetActive(false);
        }

        fuseLight?.SetActive(false);
    }

    void ITriggerHandler.OnTriggerEnter(Collider other) => TouchWall(other);

    /// <summary>
    /// <paramref name="other"/> began to overlap the mine. A bomb wall without a mine (its trigger on the wall's own
    /// object) takes this one: the wall is marked at once so no other mine sticks to it, the mine's wall trigger goes
    /// off and the fuse starts. Anything else, a wall already taken included, is ignored, and so is any wall once
    /// the mine is planted.
    /// </summary>
    internal void TouchWall(Collider other)
    {
        var wall = other.SceneObject.GetComponent<WallManager>();
        // A mine touching two walls in one step sticks to the first only, and a mine gone off sticks to nothing: one
        // mine, one fuse, one blast.
        if (wall is null || wall.IsSetuped || IsPlanted)
        {
            return;
        }

        wall.IsSetuped = true;
        checkCollider.Enabled = false;
        fuseWall = wall;
        fuse = StartSequence(fuseRoutine, fuse);
    }

    /// <summary>
    /// The fuse on the wall in <see cref="fuseWall"/>, in scaled game time: beeps at 0, 1 and 2 seconds, the blast at
    /// 3, removal at 3.5. It runs once: a planted mine touches no other wall.
    /// </summary>
    private IEnumerator WaitAndSetupBomb()
    {
        var wallManager = fuseWall!;
        IsPlanted = true;
        Transform.SetParent(wallManager.Transform, keepWorldPose: true);
        // A mine knocked into the wall without an arm has nobody to let go of it.
        jellyManager?.RemoveMineManager(this);
        Beep(BeepMilliseconds);
        yield return FuseStep;
        Beep(BeepMilliseconds);
        yield return FuseStep;
        Beep(BeepMilliseconds);
        yield return FuseStep;

        Vibration.Vibrate(Host, BlastMilliseconds);
        Flash(BlastMilliseconds);
        if (boomEffect is not null)
        {
            boomEffect.SceneObject.SetActive(true);
            boomEffect.Play();
        }

        wallManager.SetupBomb(Transform.Position, force);
        boomEffect?.Transform.SetParent(null, keepWorldPose: true);
        HideBody();
        Host.Services.Find<FuseEvents>()?.RaiseExploded(this);
        yield return AfterBlast;

        SceneObject.Destroy(SceneObject);
        if (boomEffect is not null)
        {
            SceneObject.Destroy(boomEffect.SceneObject);
        }
    }

    /// <summary>
    /// The mine has gone off: its ball and spikes go and nothing solid is left in the bricks' way, so no whole mine
    /// lies where it blew up while the blast's flash and fire play out before the removal.
    /// </summary>
    private void HideBody()
    {
        // An indexed loop: the blast's frame makes no enumerator.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.SceneObject != fuseLight)
            {
                child.SceneObject.SetActive(false);
            }
        }

        SceneObject.GetComponents(hiddenColliders);
        foreach (var collider in hiddenColliders)
        {
            collider.Enabled = false;
        }

        hiddenColliders.Clear();
    }

    private void Beep(long milliseconds)
    {
        Vibration.Vibrate(Host, milliseconds);
        Flash(milliseconds);
        Host.Services.Find<FuseEvents>()?.RaiseBeep(this, milliseconds);
    }

    private void Flash(long milliseconds)
    {
        if (fuseLight is null)
        {
            return;
        }

        fuseLight.SetActive(true);
        lightLeft = milliseconds / 1000f;
    }

    protected override void OnFrame()
    {
        if (lightLeft <= 0f)
        {
            return;
        }

        lightLeft -= Host.Time.CurrentDeltaTime;
        if (lightLeft <= 0f)
        {
            fuseLight?.SetActive(false);
        }
    }
}
