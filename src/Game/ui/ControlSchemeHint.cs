using System.Collections;
using JellyReach.Engine;
using JellyReach.Engine.Storage;
using JellyReach.Engine.UI;

namespace VelmoraGames.UI;

/// <summary>
/// The first time the control scheme button switches to a scheme, a line under the HUD's band says what that
/// scheme does, for a few seconds. Which schemes were explained is kept under "ControlHintsSeen" (bit 1 for scheme
/// 1, bit 2 for scheme 2); the button itself, its label and the stored scheme are the arm controller's.
/// </summary>
public class ControlSchemeHint : Component
{
    public const string SeenKey = "ControlHintsSeen";

    public const string SchemeOneLine = "Control 1: each arm aims on its own side of your drag";
    public const string SchemeTwoLine = "Control 2: the arms spread in a fan around your drag";

    public Button button = null!;

    /// <summary>The hint's object; its child "Text" shows the line.</summary>
    public SceneObject hint = null!;

    public float seconds = 4f;

    private TextLabel text = null!;
    private Sequence? showing;

    protected override void OnCreated()
    {
        text = hint.FindChild("Text")!.GetComponent<TextLabel>()!;
        hint.SetActive(false);
    }

    // After the arm controller added its own click handler (when it was created), so the stored scheme is the new one.
    protected override void OnFirstFrame() => button.OnClick += OnClicked;

    /// <summary>The line shown now, or null while none is.</summary>
    public string? Shown => hint.ActiveSelf ? text.Text : null;

    private void OnClicked()
    {
        var store = PersistentStore.Of(Host);
        var scheme = store.GetInt("ControlType", 1) == 2 ? 2 : 1;
        var seen = store.GetInt(SeenKey, 0);
        if ((seen & scheme) != 0)
        {
            return;
        }

        store.SetInt(SeenKey, seen | scheme);
        text.Text = scheme == 2 ? SchemeTwoLine : SchemeOneLine;
        showing?.Stop();
        hint.SetActive(true);
        showing = StartSequence(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(seconds);
        hint.SetActive(false);
    }
}
