using JellyReach.Engine;
using JellyReach.Engine.Audio;
using JellyReach.Engine.Content;
using JellyReach.Engine.Physics;
using JellyReach.Engine.UI;
using VelmoraGames.GamePlay;
using VelmoraGames.Settings;
using VelmoraGames.UI;

namespace VelmoraGames.Audio;

/// <summary>
/// The game's sounds. Every clip of its <see cref="IAudioManager.audioConfig"/> gets a few players made once, when
/// the scene loads; each request hands out one that is free (or the one that started longest ago), so playing a
/// sound allocates nothing. The manager also listens to the game and plays what it hears: arm shots and grips, the
/// hero hurt, enemies worn down (their health dropping) and collapsing, mine fuses and blasts, a win and a loss, the victory screen's coins
/// counting up, button clicks; the music loops in the background.
/// </summary>
/// <remarks>
/// The sound and music switches of the settings act here: with sound off every effect player is muted (callers that
/// play a handed-out player directly stay silent too) and the manager's own effects are not started; with music off
/// the loop stops. A clip whose file is missing is named in the log once and stays silent; without a sound device
/// every player is silent but keeps its timing. While the game is paused the sounds of the play are held where they
/// are and go on with it; the music and the buttons' clicks go on.
/// </remarks>
public class PlumkoAudioManager : IAudioManager
{
    /// <summary>Players per clip: a sound can play this many times over itself.</summary>
    public int voicesPerClip = 3;

    /// <summary>Loudness of the effects and of the music, 0 to 1, when there are no settings (the settings' volumes win).</summary>
    public float effectsVolume = PlumkoSettingsManager.DefaultEffectsVolume / 100f;

    public float musicVolume = PlumkoSettingsManager.DefaultMusicVolume / 100f;

    /// <summary>The arms whose shots and grips sound; set in the scene.</summary>
    public PlayerController? playerController;

    /// <summary>The screens whose buttons click and whose victory count-up tings; set in the scene.</summary>
    public PlumkoMainUI? mainUI;

    /// <summary>The managers: the outcomes, the enemies, the player record and the settings.</summary>
    public ManagersContainer? container;

    private readonly Dictionary<AudioClip, Voices> pools = new();
    private readonly List<AudioSource> effects = new();

    /// <summary>The effects of the play itself (not the buttons'), held while the game is paused.</summary>
    private readonly List<AudioSource> gameSounds = new();
    private bool heldForPause;
    private AudioSource silent = null!;
    private AudioSource? music;
    private PlumkoSettingsManager? settings;
    private PlayerData? playerData;
    private float lastHealt;
    private int lastShotFrame = -1;
    private int lastGripFrame = -1;
    private string? lastCoinsText;
    private float lastCoinTick = float.NegativeInfinity;
    private float lastHurt = float.NegativeInfinity;
    private float lastEnemyHurt = float.NegativeInfinity;
    private readonly List<EnemyManager> enemies = new();
    private readonly List<float> enemyHealth = new();

    private readonly Action<int> onShot;
    private readonly Action<System.Numerics.Vector3> onMiss;
    private readonly Action<JellyManager, Collider> onGrip;
    private readonly Action<MineManager, long> onFuseBeep;
    private readonly Action<MineManager> onExploded;

    public PlumkoAudioManager()
    {
        onShot = OnArmShot;
        onMiss = OnDragMissed;
        onGrip = OnArmGripped;
        onFuseBeep = OnFuseBeep;
        onExploded = OnExploded;
    }

    /// <summary>True while sound effects are on.</summary>
    public bool SoundOn => settings?.GetSettingsData.soundIsOn ?? true;

    /// <summary>The music player, or none when no music clip is configured or its file is missing.</summary>
    public AudioSource? Music => music;

    /// <summary>Seconds between two ticks of the coin count-up.</summary>
    public const float CoinTickSeconds = 0.07f;

    /// <summary>
    /// Contact hurts a little every physics step (the hero pressed against an enemy, an arm tip on one): the hurt
    /// sounds repeat at most this often, seconds.
    /// </summary>
    public const float HurtRepeatSeconds = 0.35f;

    private sealed class Voices(AudioSource[] players)
    {
        public readonly AudioSource[] Players = players;
        public int Next;
    }

    protected override void OnCreated()
    {
        silent = NewPlayer("Silent", null);
        var root = ContentLibrary.Of(Host)?.Directory;
        foreach (var clip in audioConfig.AllClips())
        {
            // The content library has already named a missing file in the log; its clip gets no players.
            if (root is not null && !File.Exists(Path.Combine(root, clip.Path)))
            {
                continue;
            }

            if (ReferenceEquals(clip, audioConfig.GetRunnerBackMusic))
            {
                music = KeptMusicPlayer(clip);
                continue;
            }

            var players = new AudioSource[Math.Max(1, voicesPerClip)];
            var isButton = ReferenceEquals(clip, audioConfig.GetPlayButtonStart) || audioConfig.uiButtons.Contains(clip);
            for (var i = 0; i < players.Length; i++)
            {
                players[i] = NewPlayer(Path.GetFileNameWithoutExtension(clip.Path), clip);
                effects.Add(players[i]);
                if (!isButton)
                {
                    gameSounds.Add(players[i]);
                }
            }

            pools[clip] = new Voices(players);
        }
    }

    /// <summary>
    /// The music player: one for the game's whole run, kept across scene loads, so a new level or a restart goes on
    /// with the tune instead of starting it over.
    /// </summary>
    private AudioSource KeptMusicPlayer(AudioClip clip)
    {
        var kept = Host.Services.Get<MusicPlayer>();
        if (kept.Source.Exists() && ReferenceEquals(kept.Source.Clip, clip))
        {
            return kept.Source;
        }

        var o = new SceneObject("Music", Host);
        SceneObject.SurviveSceneLoads(o);
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = musicVolume;
        kept.Source = source;
        return source;
    }

    private sealed class MusicPlayer
    {
        public AudioSource? Source;
    }

    private AudioSource NewPlayer(string name, AudioClip? clip)
    {
        var o = new SceneObject(name, Host);
        o.Transform.SetParent(Transform, keepWorldPose: false);
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = effectsVolume;
        return source;
    }

    protected override void OnFirstFrame()
    {
        settings = container?.GetSettingsManager as PlumkoSettingsManager;
        if (settings is not null)
        {
            settings.OnSettingsChanged += _ => ApplySettings();
        }

        ApplySettings();
        if (playerController is not null)
        {
            playerController.OnArmShot += onShot;
            playerController.OnDragMissed += onMiss;
            playerController.OnArmGripped += onGrip;
        }

        if (container is not null)
        {
            playerData = container.GetPlayerProfileManager.GetPlayerData;
            if (playerData is not null)
            {
                lastHealt = playerData.healt;
                playerData.OnPlayerDataUpdated += OnPlayerDataUpdated;
            }

            var gamePlay = container.GetGamePlayManager;
            gamePlay.OnLevelPassed += _ => PlayEffect(GetRunnerFinish());
            gamePlay.OnPlayerLose += _ => PlayEffect(GetLose());
            gamePlay.OnEnemyDestroyed += _ => PlayEffect(GetEnemyCollapse());
        }

        // The level came alive with the scene: its enemies are worn down by the arm tips from here on.
        if (GameManager.levelManager is { } level && level.Exists())
        {
            level.SceneObject.GetComponentsInChildren(enemies);
            foreach (var enemy in enemies)
            {
                enemyHealth.Add(enemy.GetHealth);
            }
        }

        if (mainUI is not null)
        {
            foreach (var button in mainUI.SceneObject.GetComponentsInChildren<Button>(includeInactive: true))
            {
                var isPlay = ReferenceEquals(button, mainUI.startUI.startButton);
                button.OnClick += isPlay ? () => PlayEffect(GetPlayButtonStart()) : () => PlayEffect(GetUIButtons());
            }
        }
    }

    protected override void OnEnabled()
    {
        MineManager.FuseEventsOf(Host).OnFuseBeep += onFuseBeep;
        MineManager.FuseEventsOf(Host).OnExploded += onExploded;
    }

    protected override void OnDisabled()
    {
        MineManager.FuseEventsOf(Host).OnFuseBeep -= onFuseBeep;
        MineManager.FuseEventsOf(Host).OnExploded -= onExploded;
    }

    protected override void OnFrame()
    {
        HoldForPause();
        ListenToEnemies();
        ListenToCoins();
    }

    // A pause holds the sounds of the play where they are (the pause screen's own clicks and the music go on).
    private void HoldForPause()
    {
        var paused = Host.Time.IsPaused;
        if (paused == heldForPause)
        {
            return;
        }

        heldForPause = paused;
        for (var i = 0; i < gameSounds.Count; i++)
        {
            if (paused)
            {
                gameSounds[i].Pause();
            }
            else
            {
                gameSounds[i].UnPause();
            }
        }
    }

    private void ListenToEnemies()
    {
        var worn = false;
        for (var i = 0; i < enemies.Count; i++)
        {
            var health = enemies[i].GetHealth;
            worn |= health < enemyHealth[i] && health > 0f;
            enemyHealth[i] = health;
        }

        if (worn && Host.Time.TimeSinceStart - lastEnemyHurt >= HurtRepeatSeconds)
        {
            lastEnemyHurt = Host.Time.TimeSinceStart;
            PlayEffect(GetEnemyHurt());
        }
    }

    private void ListenToCoins()
    {
        // The victory screen's coins count up on the shared tween host; every change of the label while the screen
        // shows is a step of the count, and the ticks follow it at a steady pace.
        if (mainUI is null || !mainUI.victoryUI.SceneObject.ActiveInHierarchy)
        {
            lastCoinsText = null;
            return;
        }

        var text = mainUI.victoryUI.coinsValueText.Text;
        if (lastCoinsText is not null && !ReferenceEquals(text, lastCoinsText) && text != lastCoinsText
            && Host.Time.TimeSinceStart - lastCoinTick >= CoinTickSeconds)
        {
            lastCoinTick = Host.Time.TimeSinceStart;
            PlayEffect(GetCoinsDroppings());
        }

        lastCoinsText = text;
    }

    /// <summary>Plays <paramref name="source"/> from its start when sound effects are on.</summary>
    public void PlayEffect(AudioSource source)
    {
        if (SoundOn)
        {
            source.Play();
        }
    }

    /// <summary>A free player of <paramref name="audioClip"/>, or the one that started longest ago; a silent one for no clip or a missing file.</summary>
    protected override AudioSource GetAudio(AudioClip? audioClip)
    {
        if (audioClip is null || !pools.TryGetValue(audioClip, out var voices))
        {
            return ReferenceEquals(audioClip, music?.Clip) && music is not null ? music : silent;
        }

        var players = voices.Players;
        for (var i = 0; i < players.Length; i++)
        {
            var candidate = players[(voices.Next + i) % players.Length];
            if (!candidate.IsPlaying)
            {
                voices.Next = (voices.Next + i + 1) % players.Length;
                return candidate;
            }
        }

        var oldest = players[voices.Next];
        voices.Next = (voices.Next + 1) % players.Length;
        return oldest;
    }

    public override AudioSource GetRunnerBackMusic() => GetAudio(audioConfig.GetRunnerBackMusic);
    public override AudioSource GetUIButtons() => GetAudio(audioConfig.GetUiButtons(Host.Random));
    public override AudioSource GetModifItemSound() => GetAudio(audioConfig.GetModifItemSound);
    public override AudioSource GetDamages() => GetAudio(audioConfig.GetDamages(Host.Random));
    public override AudioSource GetRoboZaslonkaDown() => GetAudio(audioConfig.GetRoboZaslonkaDown);
    public override AudioSource GetRoboZaslonkaUp() => GetAudio(audioConfig.GetRoboZaslonkaUp);
    public override AudioSource GetCoinsDroppings() => GetAudio(audioConfig.GetCoinsDroppings(Host.Random));
    public override AudioSource GetPlayButtonStart() => GetAudio(audioConfig.GetPlayButtonStart);
    public override AudioSource GetStart_321Go() => GetAudio(audioConfig.GetStart_321Go);
    public override AudioSource GetRunnerFinish() => GetAudio(audioConfig.GetRunnerFinish);
    public override AudioSource GetShooting(int index) => GetAudio(audioConfig.GetShooting(index));

    public AudioSource GetGrip() => GetAudio(audioConfig.GetGrip);
    public AudioSource GetEnemyHurt() => GetAudio(audioConfig.GetEnemyHurt);
    public AudioSource GetEnemyCollapse() => GetAudio(audioConfig.GetEnemyCollapse);
    public AudioSource GetFuseBeep() => GetAudio(audioConfig.GetFuseBeep);
    public AudioSource GetBlast() => GetAudio(audioConfig.GetBlast);
    public AudioSource GetLose() => GetAudio(audioConfig.GetLose);
    public AudioSource GetMiss() => GetAudio(audioConfig.GetMiss);

    private void ApplySettings()
    {
        var volume = SoundOn ? settings?.EffectsVolume ?? effectsVolume : 0f;
        for (var i = 0; i < effects.Count; i++)
        {
            effects[i].Volume = volume;
        }

        if (music is null)
        {
            return;
        }

        music.Volume = settings?.MusicVolume ?? musicVolume;
        var musicOn = settings?.GetSettingsData.musicIsOn ?? true;
        if (musicOn && !music.IsPlaying)
        {
            music.Play();
        }
        else if (!musicOn && music.IsPlaying)
        {
            music.Stop();
        }
    }

    // A volley of arms shoots in one frame: one shot sound stands for it, one grip sound for the grips of a frame.
    private void OnArmShot(int armIndex)
    {
        if (lastShotFrame == Host.Time.FrameCount)
        {
            return;
        }

        lastShotFrame = Host.Time.FrameCount;
        var count = audioConfig.shooting.Count;
        PlayEffect(GetShooting(count == 0 ? 0 : armIndex % count));
    }

    private void OnDragMissed(System.Numerics.Vector3 aim) => PlayEffect(GetMiss());

    private void OnArmGripped(JellyManager arm, Collider grip)
    {
        if (lastGripFrame == Host.Time.FrameCount)
        {
            return;
        }

        lastGripFrame = Host.Time.FrameCount;
        PlayEffect(GetGrip());
    }

    private void OnPlayerDataUpdated(PlayerData data, bool save)
    {
        if (data.healt < lastHealt && Host.Time.TimeSinceStart - lastHurt >= HurtRepeatSeconds)
        {
            lastHurt = Host.Time.TimeSinceStart;
            PlayEffect(GetDamages());
        }

        lastHealt = data.healt;
    }

    private void OnFuseBeep(MineManager mine, long milliseconds) => PlayEffect(GetFuseBeep());

    private void OnExploded(MineManager mine) => PlayEffect(GetBlast());
}
