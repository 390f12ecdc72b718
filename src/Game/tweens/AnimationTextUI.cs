using System.Collections;
using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.UI;

namespace VelmoraGames;

/// <summary>
/// Frame-by-frame tweens of what a screen shows: a whole number counting inside a label (between fixed text before
/// and after it), and the fill amount of an image. Each is a timed sequence that takes one step per rendered frame
/// (at the end of the frame) and calls back when done.
/// <list type="bullet">
/// <item>The static <see cref="WriteValue(TextLabel, string?, string?, int, int, float, Action?)"/> forms run on one
/// shared host, made on first use, that survives scene loads.</item>
/// <item>The <see cref="WriteValueLocal(TextLabel, string?, string?, int, int, float, Action?)"/> forms run on the
/// component they are called on and stop, with no final value and no callback, when its object is deactivated or
/// destroyed.</item>
/// <item><see cref="AnimateWriteValue"/> and <see cref="AnimateSliderFillAmount"/> build the sequence without
/// starting it.</item>
/// </list>
/// The first step runs inside the starting call and shows the start value; every later step shows the value at the
/// elapsed scaled time; once the elapsed time has passed the duration the exact end value is written and the
/// callback runs. A label or image destroyed mid-way stops the tween at its next step: nothing more is written and
/// nothing is called.
/// </summary>
public class AnimationTextUI : Component
{
    private static AnimationTextUI? animationTextUI;

    /// <summary>
    /// The shared host, made on first use in <paramref name="host"/>'s scene: an object named "AnimationTextUI" that
    /// survives scene loads. A new one is made when the stored host has been destroyed. The static forms use the
    /// engine host of the label or image they animate.
    /// </summary>
    public static AnimationTextUI GetAnimationTextUI(EngineHost host) => Tween.SharedHost(ref animationTextUI, "AnimationTextUI", host);

    /// <summary>Counts <paramref name="textObj"/> from <paramref name="startText"/> to <paramref name="endText"/> over <paramref name="time"/> seconds, on the shared host.</summary>
    public static void WriteValue(TextLabel textObj, string? fronText, string? backText, int startText, int endText, float time, Action? onComplited) =>
        GetAnimationTextUI(textObj.SceneObject.Host).WriteValueLocal(textObj, fronText, backText, startText, endText, time, onComplited);

    /// <summary>Fills <paramref name="image"/> from <paramref name="startValue"/> to <paramref name="endValue"/> over <paramref name="time"/> seconds, on the shared host.</summary>
    public static void WriteValue(Image image, float startValue, float endValue, float time, Action? onComplited) =>
        GetAnimationTextUI(image.SceneObject.Host).WriteValueLocal(image, startValue, endValue, time, onComplited);

    public void WriteValueLocal(TextLabel textObj, string? fronText, string? backText, int startText, int endText, float time, Action? onComplited) =>
        StartSequence(AnimateWriteValue(textObj, fronText, backText, startText, endText, time, onComplited));

    public void WriteValueLocal(Image image, float startValue, float endValue, float time, Action? onComplited) =>
        StartSequence(AnimateSliderFillAmount(image, startValue, endValue, time, onComplited));

    /// <summary>
    /// The count-up: each step shows <paramref name="fronText"/>, the number reached (truncated toward zero) and
    /// <paramref name="backText"/>; after the duration, the end number exactly. Absent texts count as empty.
    /// </summary>
    public IEnumerator AnimateWriteValue(TextLabel textObj, string? fronText, string? backText, int startText, int endText, float time, Action? onComplited)
    {
        var front = fronText ?? "";
        var back = backText ?? "";
        yield return Tween.Steps(textObj, time, true, elapsed =>
        {
            // In double: the span between two ints can exceed the int range, and a float cannot hold every int.
            var n = (long)(startText + ((double)endText - startText) * Fraction(elapsed, time));
            Write(textObj, front, n, back);
        });

        if (!textObj.Exists())
        {
            yield break;
        }

        Write(textObj, front, endText, back);
        onComplited?.Invoke();
    }

    /// <summary>The fill tween: the image's fill amount eases linearly to <paramref name="endValue"/> (the image keeps it within 0..1).</summary>
    public IEnumerator AnimateSliderFillAmount(Image image, float startValue, float endValue, float time, Action? onComplited)
    {
        yield return Tween.Steps(image, time, true, elapsed =>
            image.FillAmount = startValue + (endValue - startValue) * Fraction(elapsed, time));

        if (!image.Exists())
        {
            yield break;
        }

        image.FillAmount = endValue;
        onComplited?.Invoke();
    }

    // A zero duration would make the first step 0/0: it shows the end value at once (the callback still waits a frame).
    private static float Fraction(float elapsed, float time) => time > 0f ? MathUtil.Clamp01(elapsed / time) : 1f;

    /// <summary>Writes prefix, number and suffix into the label; only a changed text makes a new string.</summary>
    private static void Write(TextLabel label, string front, long number, string back)
    {
        var length = front.Length + 20 + back.Length;
        if (length > 256)
        {
            label.Text = front + number.ToString(CultureInfo.InvariantCulture) + back;
            return;
        }

        Span<char> buffer = stackalloc char[length];
        front.AsSpan().CopyTo(buffer);
        number.TryFormat(buffer[front.Length..], out var digits, default, CultureInfo.InvariantCulture);
        var end = front.Length + digits;
        back.AsSpan().CopyTo(buffer[end..]);
        label.SetText(buffer[..(end + back.Length)]);
    }
}
