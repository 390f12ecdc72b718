using JellyReach.Engine;
using JellyReach.Engine.UI;
using VelmoraGames.GamePlay;
using VelmoraGames.Settings;

namespace VelmoraGames.UI;

/// <summary>
/// The pause screen. While a level is being played (from the start button to its outcome) the HUD's pause button,
/// the back key (Esc) or the window losing the focus pause the game: game time stops (physics, every timed
/// sequence) and the screen offers resume, restart the level, the sound, music and screen-shake switches, whether
/// losing the focus pauses, and quit. Esc again, or resume, goes on where the game stood.
/// </summary>
/// <remarks>Everything here runs from button clicks and host notifications, never from sequences, which stand still while paused.</remarks>
public class PauseUI : Component
{
    /// <summary>The HUD's pause button, shown while a level is played.</summary>
    public Button pauseButton = null!;

    /// <summary>The pause screen's object, shown while paused.</summary>
    public SceneObject screen = null!;

    public Button resumeButton = null!;
    public Button restartButton = null!;
    public Button soundButton = null!;
    public Button musicButton = null!;
    public Button shakeButton = null!;
    public Button focusButton = null!;
    public Button quitButton = null!;

    public TextLabel soundText = null!;
    public TextLabel musicText = null!;
    public TextLabel shakeText = null!;
    public TextLabel focusText = null!;

    /// <summary>Where the switches are read and saved; set in the scene.</summary>
    public PlumkoSettingsManager settingsManager = null!;

    /// <summary>Tells when the level starts and ends; set in the scene.</summary>
    public IMainUI mainUI = null!;

    public IGamePlayManager gamePlayManager = null!;

    private readonly Action onBack;
    private readonly Action<bool> onFocus;
    private bool playing;
    private bool paused;

    public PauseUI()
    {
        onBack = OnBack;
        onFocus = OnFocusChanged;
    }

    /// <summary>True while this screen holds the game paused.</summary>
    public bool IsPaused => paused;

    protected override void OnCreated()
    {
        screen.SetActive(false);
        pauseButton.SceneObject.SetActive(false);
        pauseButton.OnClick += Pause;
        resumeButton.OnClick += Resume;
        restartButton.OnClick += Restart;
        quitButton.OnClick += Quit;
        soundButton.OnClick += () => settingsManager.SetSound(!settingsManager.GetSettingsData.soundIsOn);
        musicButton.OnClick += () => settingsManager.SetMusic(!settingsManager.GetSettingsData.musicIsOn);
        shakeButton.OnClick += () => settingsManager.SetVibration(!settingsManager.GetSettingsData.vibrationIsOn);
        focusButton.OnClick += () => settingsManager.SetPauseOnFocusLoss(!settingsManager.PauseOnFocusLoss);
        settingsManager.OnSettingsChanged += _ => ShowSwitches();
        mainUI.OnStartGame += OnLevelStarted;
        gamePlayManager.OnPlayerLose += _ => OnLevelEnded();
        gamePlayManager.OnLevelPassed += _ => OnLevelEnded();
    }

    protected override void OnEnabled()
    {
        Host.App.BackPressed += onBack;
        Host.App.FocusChanged += onFocus;
    }

    protected override void OnDisabled()
    {
        Host.App.BackPressed -= onBack;
        Host.App.FocusChanged -= onFocus;
    }

    // A reload or a reset while paused must not leave the next scene life standing still.
    protected override void OnDestroyed()
    {
        if (paused)
        {
            Host.Time.IsPaused = false;
        }
    }

    /// <summary>Pauses the game and opens the screen; only while a level is played.</summary>
    public void Pause()
    {
        if (!playing || paused)
        {
            return;
        }

        ShowSwitches();
        SetPaused(true);
    }

    public void Resume() => SetPaused(false);

    /// <summary>Plays the level again from its start: the scene reloads on the same saved level.</summary>
    public void Restart()
    {
        SetPaused(false);
        playing = false;
        Log.Info("Level restarted from the pause screen");
        Host.RequestSceneLoad(0);
    }

    public void Quit()
    {
        Log.Info("Quit from the pause screen");
        Host.RequestQuit();
    }

    private void OnLevelStarted()
    {
        playing = true;
        pauseButton.SceneObject.SetActive(true);
    }

    private void OnLevelEnded()
    {
        playing = false;
        pauseButton.SceneObject.SetActive(false);
        SetPaused(false);
    }

    private void OnBack()
    {
        if (paused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused && settingsManager.PauseOnFocusLoss)
        {
            Pause();
        }
    }

    private void SetPaused(bool on)
    {
        if (paused == on)
        {
            return;
        }

        paused = on;
        Host.Time.IsPaused = on;
        screen.SetActive(on);
        pauseButton.SceneObject.SetActive(playing && !on);
        Log.Info(on ? "Paused" : "Resumed");
    }

    private void ShowSwitches()
    {
        var s = settingsManager.GetSettingsData;
        soundText.Text = s.soundIsOn ? "SOUND: ON" : "SOUND: OFF";
        musicText.Text = s.musicIsOn ? "MUSIC: ON" : "MUSIC: OFF";
        shakeText.Text = s.vibrationIsOn ? "SHAKE: ON" : "SHAKE: OFF";
        focusText.Text = settingsManager.PauseOnFocusLoss ? "AUTO-PAUSE: ON" : "AUTO-PAUSE: OFF";
    }
}
