using JellyReach.Engine;
using VelmoraGames.GamePlay;

namespace VelmoraGames;

/// <summary>The hero: its health, the hits it takes, and switching the arm controls on and off.</summary>
public class PlayerManager : Component
{
    /// <summary>The arm controls; set in the scene.</summary>
    public PlayerController playerController = null!;

    /// <summary>Played on every hit; set in the scene.</summary>
    public JellyReach.Engine.Rendering.ParticleEffect hitEffect = null!;

    /// <summary>Raised when health reaches 0 (and again for every hit after that), or once when the hero is lost outside the room.</summary>
    // Hides the engine's destroyed hook by name; the hero and enemies do not use that hook.
    public new event Action? OnDestroyed;

    /// <summary>Raised every time the hero reaches a friend.</summary>
    public event Action<FriendManager>? OnHitFriend;

    public float health = 2;

    /// <summary>True once health has reached 0, or the hero was lost outside the room.</summary>
    public new bool IsDestroyed { get; private set; }

    /// <summary>Why the hero was lost, once <see cref="IsDestroyed"/> is true.</summary>
    public LossCause GetLossCause { get; private set; }

    private PlayerData playerData = null!;
    private float maxHealth;

    protected override void OnCreated() => hitEffect.Stop();

    public void Init(PlayerData playerData)
    {
        this.playerData = playerData;
        health = maxHealth = playerData.healt;
    }

    public void StartControll() => playerController.StartControl();

    public void StopControll() => playerController.StopControll();

    /// <summary>Takes <paramref name="demage"/> health; callers pass damage per physics step and per touching body part.</summary>
    public void EnemyHit(float demage)
    {
        health -= demage;
        hitEffect.Play();
        if (health <= 0)
        {
            health = 0;
            IsDestroyed = true;
            StopControll();
            OnDestroyed?.Invoke();
        }

        playerData.healt = health;
        playerData.Update(false);
    }

    /// <summary>
    /// The hero is outside the room, out of every arm's reach: it is lost as if its health had run out (the controls
    /// stop and <see cref="OnDestroyed"/> is raised), with its health kept. Once only; nothing after a loss.
    /// </summary>
    public void LoseInVoid()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        GetLossCause = LossCause.Void;
        StopControll();
        OnDestroyed?.Invoke();
    }

    /// <summary>The hero reached <paramref name="friend"/>: the controls stop and the win is reported (whatever the health).</summary>
    public void HitFriend(FriendManager friend)
    {
        playerController.StopControll();
        OnHitFriend?.Invoke(friend);
    }
}
