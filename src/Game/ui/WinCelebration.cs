using JellyReach.Engine;
using JellyReach.Engine.Rendering;
using VelmoraGames.GamePlay;

namespace VelmoraGames.UI;

/// <summary>
/// Confetti over the friend when a level is won: the effects under <see cref="confetti"/> (made with the scene and
/// reused for every win, so a win allocates nothing) are moved to the friend and played in the frame's drawing.
/// </summary>
public class WinCelebration : Component
{
    /// <summary>Height above the friend where the confetti bursts, world units.</summary>
    public const float Rise = 1.2f;

    /// <summary>The gameplay manager whose win notification starts the confetti.</summary>
    public IGamePlayManager gamePlayManager = null!;

    /// <summary>The confetti: an object whose children carry the particle effects.</summary>
    public Transform confetti = null!;

    private readonly List<ParticleEffect> effects = new();
    private readonly Action<LevelManager> onPassed;

    public WinCelebration() => onPassed = Celebrate;

    protected override void OnCreated() => confetti.SceneObject.GetComponentsInChildren(effects, includeInactive: true);

    protected override void OnEnabled() => gamePlayManager.OnLevelPassed += onPassed;

    protected override void OnDisabled() => gamePlayManager.OnLevelPassed -= onPassed;

    /// <summary>Where the confetti of a win not yet drawn bursts; null when there is none.</summary>
    [ContentIgnore] private System.Numerics.Vector3? due;

    // The win only says where; the burst is the picture's work, done in the drawing slot of the same frame (so a
    // window shows it on the frame it showed it before) and not at all when nobody looks.
    private void Celebrate(LevelManager level)
    {
        if (level.friendManager is { } friend)
        {
            due = friend.Transform.Position + new System.Numerics.Vector3(0f, Rise, 0f);
        }
    }

    protected override void OnDrawing()
    {
        if (due is not { } at)
        {
            return;
        }

        due = null;
        confetti.Position = at;
        foreach (var effect in effects)
        {
            effect.Play();
        }
    }
}
