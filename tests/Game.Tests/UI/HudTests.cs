/*
 * Drives the HUD, the control knob and two small widgets through a ScreenFixture, which each test
 * class creates and disposes. The HUD test pushes player data in through s.Main and reads the
 * texts and the heart fill back. The knob and button tests send pointer frames, made of a position
 * and whether it is held down. FPSText and ButtonDown are added to HUD objects that the fixture
 * already has.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.UI;
using VelmoraGames;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.UI;

public sealed class HudTests : IDisposable
{
    private readonly ScreenFixture s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Health is divided by the start health and held between 0 and 1. The label shows that share
    /// out of ten: 1.98 / 3 = 0.66 is 6.6, written as 7, so it isn't cut down.
    /// </summary>
    public static TheoryData<float, float, string> Health => new()
    {
        // health of a full 3 -> heart fill, health label
        { 3f, 1f, "10" },
        { 1.98f, 0.66f, "7" },
        { 0f, 0f, "0" },
        { -2f, 0f, "0" },
        { 5f, 1f, "10" },
    };

    [Theory]
    [MemberData(nameof(Health))]
    public void TheHeart_ShowsHealthAgainstTheStartHealth_ClampedToFull(float healt, float fill, string label)
    {
        var profile = new PlayerProfileConfig { startHealt = 3 };
        s.Main.SetPlayerData(new PlayerData { healt = healt, mines = 2, coins = 123456 }, profile);

        Assert.Equal(fill, s.Hud.heart.FillAmount, 5);
        Assert.Equal(label, s.Hud.heartText.Text);
        Assert.Equal("2", s.Hud.mineText.Text);
        Assert.Equal("123456", s.Hud.coinText.Text);
    }
}

public sealed class ControlKnobTests : IDisposable
{
    private readonly ScreenFixture s = new();

    // The knob is drawn work: it moves only in frames that are drawn.
    public ControlKnobTests() => s.Host.DrawsFrames = true;

    public void Dispose() => s.Dispose();

    private void PressStart()
    {
        s.Host.RunFrame(ScreenFixture.Frame);
        s.Tap(s.Start.startButton);
    }

    [Fact]
    public void BeforeStart_PressesShowNoKnob()
    {
        s.Host.RunFrame(ScreenFixture.Frame);
        // Neither a new press nor a drag while held may bring up the knob before the start button
        // is used.
        s.PointerFrame(new Vector2(300, 900), true);
        s.PointerFrame(new Vector2(400, 900), true);

        Assert.False(s.Knob.back.Enabled);
        Assert.False(s.Knob.knob.Enabled);
        Assert.False(s.Knob.isDowned);
    }

    [Fact]
    public void AfterStart_TheKnobFollowsThePointer_WithinItsRadius_AndHidesOnRelease()
    {
        PressStart();
        Assert.Equal(120f, s.Knob.radius, 3);

        var down = new Vector2(300, 900);
        s.PointerFrame(down, true);
        Assert.True(s.Knob.back.Enabled && s.Knob.knob.Enabled);
        Assert.Equal(new Vector3(down, 0), s.Knob.back.Transform.Position);

        // This drag is 50 pixels long, within the radius of 120, so the knob sits right under the
        // pointer.
        s.PointerFrame(down + new Vector2(30, -40), true);
        AssertNear(new Vector3(down + new Vector2(30, -40), 0), s.Knob.knob.Transform.Position);

        // Three radii away along (3, 4)/5: the knob stops one radius out, in the drag's direction.
        var far = down + new Vector2(3, 4) / 5 * 360;
        s.PointerFrame(far, true);
        // The pointer is (216, 288) from the press; a third of that puts the knob at (72, 96).
        AssertNear(new Vector3(down + new Vector2(3, 4) / 5 * 120, 0), s.Knob.knob.Transform.Position);

        s.PointerFrame(far, false);
        Assert.False(s.Knob.back.Enabled);
        Assert.False(s.Knob.knob.Enabled);
        Assert.False(s.Knob.isDowned);
    }

    [Fact]
    public void UnderAScaledCanvas_TheKnobStillStopsOneRadiusOut_InScreenPixels()
    {
        Screen.Of(s.Host).SetSize(540, 960);
        PressStart();
        // The radius follows the canvas scale and is 60 pixels on this screen, so the drag of 400
        // below stops at 60.
        Assert.Equal(60f, s.Knob.radius, 3);

        var down = new Vector2(200, 500);
        s.PointerFrame(down, true);
        s.PointerFrame(down + new Vector2(0, 400), true);
        AssertNear(new Vector3(down + new Vector2(0, 60), 0), s.Knob.knob.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

public sealed class SmallWidgetTests : IDisposable
{
    private readonly ScreenFixture s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void FpsText_ShowsTheRateOfTheFrameItWritesIn_OnceASecond()
    {
        var label = s.Hud.coinText;
        var fps = s.Hud.SceneObject.AddComponent<FPSText>();
        fps.fpsText = label;
        s.Host.RunFrame(1f / 60f);
        Assert.Equal("FPS - 60", label.Text);

        // 29 frames of 1/30 s are 0.97 s, too short for the next write; two more make 1.03 s, and
        // the frame that writes then runs at 30.
        s.Host.RunFrames(29, 1f / 30f);
        Assert.Equal("FPS - 60", label.Text);
        s.Host.RunFrames(2, 1f / 30f);
        Assert.Equal("FPS - 30", label.Text);
    }

    [Fact]
    public void ButtonDown_ReportsThePress_NotTheRelease()
    {
        var downs = 0;
        var image = s.Hud.heart;
        var target = image.SceneObject.AddComponent<ButtonDown>();
        target.OnDown += () => downs++;
        s.Host.RunFrame(ScreenFixture.Frame);
        var at = ScreenFixture.CentreOf(image);

        s.PointerFrame(at, true);
        Assert.Equal(1, downs);
        // Holding, releasing and pressing at (5, 5), away from the image, must leave the count at
        // 1.
        s.PointerFrame(at, true);
        s.PointerFrame(at, false);
        s.PointerFrame(new Vector2(5, 5), true);
        Assert.Equal(1, downs);
    }
}
