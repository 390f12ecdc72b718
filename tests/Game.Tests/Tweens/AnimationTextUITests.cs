/*
 * Steps AnimationTextUI's number and fill tweens frame by frame on an EngineHost and compares what
 * the label or image holds with worked-out values. The constructor makes one scene with one label
 * and one image; a test then starts a tween with WriteValue, runs frames by hand and reads the
 * widget back. The frame count alone therefore decides how far a tween has come. The callbacks
 * field counts completions.
 */
using JellyReach.Engine;
using JellyReach.Engine.UI;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using Image = JellyReach.Engine.UI.Image;

namespace JellyReach.Game.Tests.Tweens;

[Collection(GameStateCollection.Name)]
public sealed class AnimationTextUITests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost host = new();
    private readonly TextLabel label;
    private readonly Image image;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this count starts at 0 in
    /// every theory row.
    /// </summary>
    private int callbacks;

    public AnimationTextUITests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        label = new SceneObject("label", host).AddComponent<TextLabel>();
        image = new SceneObject("image", host).AddComponent<Image>();
        image.FillAmount = 0f;
        // One frame first, so tweens start with a frame time of 1/60 s as they would from game code.
        host.RunFrame(Frame);
    }

    public void Dispose() => host.Dispose();

    /// <summary>The texts the label showed, one entry per change, while frames run until the tween is long done.</summary>
    private List<string> Shown(int frames)
    {
        // The list opens with the text that is there before a frame runs, so the start value must
        // be written inside WriteValue itself. Comparing with the last entry merges repeated
        // frames but keeps a value that comes back later.
        var shown = new List<string> { label.Text };
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame(Frame);
            if (label.Text != shown[^1])
            {
                shown.Add(label.Text);
            }
        }

        return shown;
    }

    /// <summary>
    /// The rows cover a count down, an equal start and end, a prefix with a suffix, and null texts,
    /// which must show as nothing. The spans are at most 5 over 60 frames, so no whole number may
    /// be skipped.
    /// </summary>
    public static TheoryData<int, int, string, string, string[]> Counts => new()
    {
        { 5, 0, "", "", new[] { "5", "4", "3", "2", "1", "0" } },
        { 0, 0, "", "", new[] { "0" } },
        { 0, 3, "x", " s", new[] { "x0 s", "x1 s", "x2 s", "x3 s" } },
        { -2, 2, null!, null!, new[] { "-2", "-1", "0", "1", "2" } },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void ACountUp_StepsThroughTruncatedValues_EndsOnTheEndValue_AndCallsBackOnce(int from, int to, string front, string back, string[] expected)
    {
        AnimationTextUI.WriteValue(label, front, back, from, to, 1f, () => callbacks++);
        var shown = Shown(90);

        Assert.Equal(expected, shown);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void ACountUp_WritesEveryStepIntoTheLabelsOwnBuffer_WithoutAllocating()
    {
        // Drawing reads the characters, not a string: a frame of the count-up makes nothing new once it has begun.
        AnimationTextUI.WriteValue(label, "Coins: ", " !", 0, 500, 1f, null);
        // Two frames get the start-up work out of the way. Text is read outside the measured
        // stretch, so a string it builds isn't counted.
        host.RunFrames(2, Frame);
        var start = label.Text;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(40, Frame);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var midway = label.Text;
        Assert.NotEqual(start, midway);
        Assert.NotEqual("Coins: 500 !", midway);
        Assert.Equal(0, bytes);

        host.RunFrames(30, Frame);
        Assert.Equal("Coins: 500 !", label.Text);
        Assert.Equal("Coins: 500 !", label.TextSpan.ToString());
    }

    [Fact]
    public void ACountUp_TakesItsDuration_AndAHugeSpanStaysInRange()
    {
        AnimationTextUI.WriteValue(label, "", "", 0, 10, 1f, () => callbacks++);
        // Frame 31 puts the count near 5.17, clear of the step at exactly 5, where rounding in the
        // summed frame times could still show 4.
        host.RunFrames(31, Frame);
        Assert.Equal("5", label.Text);
        Assert.Equal(0, callbacks);
        host.RunFrames(31, Frame);
        Assert.Equal("10", label.Text);
        Assert.Equal(1, callbacks);

        // The span of 4294967295 doesn't fit an int, so plain int subtraction would wrap. Halfway
        // lies at about 0, and one frame is worth some 71.6 million, so the range allows for one
        // frame either way.
        AnimationTextUI.WriteValue(label, "", "", int.MinValue, int.MaxValue, 1f, null);
        host.RunFrames(30, Frame);
        Assert.InRange(long.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture), -100_000_000L, 100_000_000L);
        host.RunFrames(31, Frame);
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
    }

    [Fact]
    public void DestroyingTheLabel_StopsTheCountWithoutItsCallback()
    {
        AnimationTextUI.WriteValue(label, "", "", 0, 100, 1f, () => callbacks++);
        host.RunFrames(20, Frame);
        SceneObject.Destroy(label.SceneObject);
        // The destroy takes effect at the end of this frame, after the frame's tween step.
        host.RunFrame(Frame);
        var last = label.Text;
        host.RunFrames(90, Frame);

        Assert.Equal(0, callbacks);
        Assert.Equal(last, label.Text);
    }

    public static TheoryData<float, float> Fills => new()
    {
        // end value -> fill at the end
        { 1f, 1f },
        { 1.5f, 1f },
        { 0.25f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void AFill_EasesLinearly_EndsOnTheClampedEndValue_AndCallsBackOnce(float end, float final)
    {
        AnimationTextUI.WriteValue(image, 0f, end, 1f, () => callbacks++);
        host.RunFrames(30, Frame);
        // With an end of 1.5 the fill stands at 0.75 here, not 0.5: the tween heads for the raw
        // end value, and the limit of 1 shows only later.
        Assert.Equal(MathF.Min(1f, end * 0.5f), image.FillAmount, 3);
        host.RunFrames(60, Frame);

        Assert.Equal(final, image.FillAmount);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void DestroyingTheImage_StopsTheFillWithoutItsCallback()
    {
        AnimationTextUI.WriteValue(image, 0f, 1f, 1f, () => callbacks++);
        host.RunFrames(20, Frame);
        SceneObject.Destroy(image);
        host.RunFrames(90, Frame);
        Assert.Equal(0, callbacks);
        Assert.True(image.FillAmount < 1f);
    }

    [Fact]
    public void TheSharedHost_IsOneObjectThatSurvivesReloads_WhileALocalHostStopsWithItsObject()
    {
        AnimationTextUI.WriteValue(label, "", "", 0, 1, 1f, null);
        var shared = AnimationTextUI.GetAnimationTextUI(host);
        AnimationTextUI.WriteValue(image, 0f, 1f, 1f, null);
        Assert.Same(shared, AnimationTextUI.GetAnimationTextUI(host));
        Assert.Equal("AnimationTextUI", shared.Name);
        Assert.Single(host.Scene.Roots, r => r.Name == "AnimationTextUI");

        // The request is carried out in the next frame. The old label goes with its scene, so a
        // new one is made below.
        host.RequestSceneLoad(0);
        host.RunFrame(Frame);
        Assert.True(shared.Exists());
        Assert.Same(shared, AnimationTextUI.GetAnimationTextUI(host));

        var survivor = new SceneObject("label2", host).AddComponent<TextLabel>();
        var local = new SceneObject("local", host).AddComponent<AnimationTextUI>();
        local.WriteValueLocal(survivor, "", "", 0, 100, 1f, () => callbacks++);
        host.RunFrames(10, Frame);
        // The label lives on, so the count can stop only because the object that runs it is
        // inactive.
        local.SceneObject.SetActive(false);
        var last = survivor.Text;
        host.RunFrames(90, Frame);
        Assert.Equal(last, survivor.Text);
        Assert.Equal(0, callbacks);
    }
}
