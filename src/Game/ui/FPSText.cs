using System.Collections;
using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.UI;

/// <summary>Shows the frame rate once a second: the rate of the single frame in which the label is written.</summary>
public class FPSText : Component
{
    public TextLabel fpsText = null!;

    protected override void OnFirstFrame() => StartSequence(ShowRate());

    private IEnumerator ShowRate()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            var dt = Host.Time.CurrentDeltaTime;
            fpsText.Text = "FPS - " + (dt > 0f ? 1f / dt : 0f).ToString("0", CultureInfo.InvariantCulture);
            yield return wait;
        }
    }
}
