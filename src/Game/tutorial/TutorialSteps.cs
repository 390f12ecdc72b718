using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;

namespace VelmoraGames.Tutorial;

/// <summary>A step that shows the hand of its tutorial manager; it finishes once, then stays quiet.</summary>
public abstract class HandTutorialState : ITutorialState
{
    /// <summary>The tutorial the step belongs to; its hand is the one shown.</summary>
    public FirstLevelTutorial tutorial = null!;

    private bool running;

    public override event Action? OnStateComplited;

    /// <summary>True between <see cref="StartState"/> and the step's end.</summary>
    public bool IsRunning => running;

    public override void Init<Config, Container>(Config gameConfig, Container container)
    {
    }

    public override void StartState()
    {
        if (running)
        {
            return;
        }

        running = true;
        Begin();
    }

    /// <summary>The player has to see the step through: it is shown from the level's start on.</summary>
    public override bool IsForceTutorial() => true;

    public override bool IsReadyOnStart() => true;

    protected TutorialHand? Hand => tutorial.GetHand as TutorialHand;

    protected override void ShowHand(Vector3 position) => Hand?.ShowPoint(position);

    protected override void HideHand() => Hand?.Hide();

    /// <summary>Shows what the step teaches and starts watching for it.</summary>
    protected abstract void Begin();

    /// <summary>Stops watching.</summary>
    protected abstract void End();

    /// <summary>The player did it: the hand goes, the step ends and says so.</summary>
    protected void Finish()
    {
        if (!running)
        {
            return;
        }

        running = false;
        End();
        HideHand();
        OnStateComplited?.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (running)
        {
            End();
        }
    }
}

/// <summary>
/// The first step: the hand presses and sweeps the way that works, over and over, until the player makes a first
/// drag (the first directional step of the input).
/// </summary>
public class DragTutorialState : HandTutorialState
{
    public PlayerInputManager inputManager = null!;

    /// <summary>Where the demonstrated drag starts and ends, as fractions of the screen (0,0 bottom left).</summary>
    public Vector2 dragFrom = new(0.45f, 0.36f);

    public Vector2 dragTo = new(0.56f, 0.58f);

    /// <summary>The caption under the hand.</summary>
    public string hint = "Drag up to shoot your arms";

    private readonly Action<Vector2> onControl;

    public DragTutorialState() => onControl = OnControl;

    protected override void Begin()
    {
        inputManager.OnControl += onControl;
        Hand?.ShowDrag(dragFrom, dragTo, hint);
    }

    protected override void End() => inputManager.OnControl -= onControl;

    private void OnControl(Vector2 step) => Finish();
}

/// <summary>
/// The second step: the hand points at the level's ceiling (its <see cref="TutorialPoint"/> "ceiling") until an arm
/// grips it. A level without that spot has nothing to teach here, so the step ends at once.
/// </summary>
public class CeilingTutorialState : HandTutorialState
{
    public PlayerController playerController = null!;

    /// <summary>The key of the level's spot to point at.</summary>
    public string pointKey = "ceiling";

    /// <summary>The caption under the hand.</summary>
    public string hint = "Grab the ceiling and swing!";

    private TutorialPoint? point;
    private readonly Action<JellyManager, Collider> onGripped;

    public CeilingTutorialState() => onGripped = OnGripped;

    protected override void Begin()
    {
        point = TutorialPoint.Find(pointKey);
        if (point is null)
        {
            Log.Warning($"The level has no tutorial spot \"{pointKey}\"; the step that points at it is skipped.");
            Finish();
            return;
        }

        playerController.OnArmGripped += onGripped;
        Hand?.ShowPoint(point.Transform.Position, hint);
    }

    protected override void End() => playerController.OnArmGripped -= onGripped;

    private void OnGripped(JellyManager arm, Collider grip)
    {
        if (point is not null && point.Holds(grip.SceneObject))
        {
            Finish();
        }
    }
}
