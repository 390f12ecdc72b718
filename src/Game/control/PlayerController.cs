using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Storage;
using JellyReach.Engine.UI;

namespace VelmoraGames;

/// <summary>
/// Decides where each jelly arm shoots. It listens to the input component's steps while control is on; two control
/// schemes exist, chosen by <see cref="controlType"/> (stored under "ControlType" when the scheme button is present).
/// </summary>
/// <remarks>Aiming on a step, the camera follower and the scheme and haptic counters come with the arms work.</remarks>
public class PlayerController : Component
{
    public const string ControlTypeKey = "ControlType";

    /// <summary>The input whose steps drive this controller; set in the scene.</summary>
    public PlayerInputManager inputManager = null!;

    /// <summary>Layers targeting rays can hit.</summary>
    public LayerMask mask;

    /// <summary>Root configuration; only its vibration lengths are read.</summary>
    public GameConfig gameConfig = null!;

    /// <summary>The arms on this object and its active descendants, in hierarchy order; filled at creation.</summary>
    public JellyManager[] jellyManagers = Array.Empty<JellyManager>();

    /// <summary>2 selects the fan scheme; every other value the default scheme.</summary>
    public int controlType = 1;

    /// <summary>Optional scheme switch button.</summary>
    public Button? controlButton;

    /// <summary>Optional label showing "Control " and the scheme number.</summary>
    public TextLabel? controlText;

    protected override void OnCreated()
    {
        jellyManagers = SceneObject.GetComponentsInChildren<JellyManager>().ToArray();
        if (controlButton is not null && controlButton.SceneObject.ActiveSelf && controlButton.SceneObject.ActiveInHierarchy)
        {
            Log.Warning("ControlType");
            controlType = PersistentStore.Current.GetInt(ControlTypeKey, 1);
            ShowControlType();
            controlButton.OnClick += OnControlButtonClicked;
        }
    }

    private void OnControlButtonClicked()
    {
        controlType = controlType + 1 > 2 ? 1 : controlType + 1;
        PersistentStore.Current.SetInt(ControlTypeKey, controlType);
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
        inputManager.OnStartControl += OnStartControl;
        inputManager.OnEndControl += OnEndControl;
        inputManager.OnControl += OnControl;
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
        inputManager.OnStartControl -= OnStartControl;
        inputManager.OnEndControl -= OnEndControl;
        inputManager.OnControl -= OnControl;
    }

    private void OnStartControl(Vector2 point)
    {
    }

    private void OnEndControl(Vector2 point)
    {
    }

    /// <summary>A directional step (the mirrored unit direction of the drag): re-aims the arms.</summary>
    private void OnControl(Vector2 delta)
    {
        // Aiming arrives with the arms; until then a step changes nothing.
    }
}
