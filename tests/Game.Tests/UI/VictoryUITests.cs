/*
 * Tests the victory screen's count-up, its continue button and what reopening does to its stars,
 * on the screens built by ScreenFixture. Each test opens the screen with a LevelResult, runs
 * frames of 1/60 s and reads labels, star fills and the button. The timing test notes when each
 * element first changes and compares that with the expected timeline, and the others look at the
 * states before, after and between openings.
 */
using JellyReach.Engine;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using Image = JellyReach.Engine.UI.Image;

namespace JellyReach.Game.Tests.UI;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, which keeps this class
/// apart from the others that carry the same name.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class VictoryUITests : IDisposable
{
    private readonly ScreenFixture s = new();
    private readonly LevelResult result = new() { win = true, gameTime = 42, rescued = 1, killedEnemies = 3, coins = 57 };

    /// <summary>
    /// One frame runs before each test, so the attached screens have been updated and laid out
    /// before they are opened or tapped.
    /// </summary>
    public VictoryUITests() => s.Host.RunFrame(ScreenFixture.Frame);

    public void Dispose() => s.Dispose();

    public static TheoryData<int> StarCounts => new() { 3, 0 };

    [Theory]
    [MemberData(nameof(StarCounts))]
    public void TheCountUp_StartsOnItsTimeline_EndsOnTheResult_AndShowsContinueAt1_3Plus0_2PerStar(int stars)
    {
        // Shortens the array before Open, so the screen animates this many stars; with 0 the coins
        // follow the enemies directly.
        s.Victory.starsImages = s.Victory.starsImages[..stars];
        var watched = new List<(string name, Func<bool> started)>
        {
            ("time", () => s.Victory.topText.Text != "0"),
            ("rescued", () => s.Victory.midText.Text != "0"),
            ("enemies", () => s.Victory.lowerText.Text != "0"),
        };
        for (var k = 0; k < stars; k++)
        {
            // Declared inside the loop, so each closure watches its own star.
            var star = s.Victory.starsImages[k];
            watched.Add(("star" + k, () => star.FillAmount > 0f));
        }

        watched.Add(("coins", () => s.Victory.coinsValueText.Text != "0"));
        watched.Add(("continue", () => s.Victory.continueBtn.SceneObject.ActiveSelf));

        // Values large enough that every count shows a non-zero number one frame after it starts.
        var big = new LevelResult { win = true, gameTime = 600, rescued = 120, killedEnemies = 300, coins = 900 };
        var nextCalls = 0;
        s.Victory.Open(big, new LevelData(4), new PlayerData(), () => nextCalls++);
        Assert.False(s.Victory.continueBtn.SceneObject.ActiveSelf);
        var firstSeen = new Dictionary<string, float>();
        // 240 frames are 4 s, well past the last expected start of 1.9 s.
        for (var frame = 1; frame <= 240; frame++)
        {
            s.Host.RunFrame(ScreenFixture.Frame);
            foreach (var (name, started) in watched)
            {
                // Only the first frame on which an element has changed is kept; later frames must
                // not overwrite it.
                if (!firstSeen.ContainsKey(name) && started())
                {
                    firstSeen[name] = frame * ScreenFixture.Frame;
                }
            }
        }

        var expected = new Dictionary<string, float> { ["time"] = 0.2f, ["rescued"] = 0.4f, ["enemies"] = 0.6f };
        for (var k = 0; k < stars; k++)
        {
            expected["star" + k] = 0.8f + 0.2f * k;
        }

        // Coins take the slot after the last star: 0.8 s without stars, 1.4 s with three. The
        // button follows half a second later, at 1.3 s or 1.9 s.
        expected["coins"] = 0.8f + 0.2f * stars;
        foreach (var (name, at) in expected)
        {
            // An element may show from half a frame before its time to one and a half frames
            // after, since changes are seen only at whole frames.
            Assert.InRange(firstSeen[name], at - 0.5f * ScreenFixture.Frame, at + 1.5f * ScreenFixture.Frame);
        }

        Assert.InRange(firstSeen["continue"], 1.3f + 0.2f * stars - 0.5f * ScreenFixture.Frame, 1.3f + 0.2f * stars + 1.5f * ScreenFixture.Frame);
        Assert.Equal(new[] { "600", "120", "300", "900" }, Labels());
        Assert.All(s.Victory.starsImages, star => Assert.Equal(1f, star.FillAmount));
        // Finishing the count-up alone must not move on to the next level.
        Assert.Equal(0, nextCalls);
    }

    [Fact]
    public void AWin_EndsOnItsNumbers_ContinueCannotBeClickedBeforeItShows_ThenCallsNextOnce_AndClosesWithZeroedLabels()
    {
        var nextCalls = 0;
        s.Victory.Open(result, new LevelData(4), new PlayerData(), () => nextCalls++);
        // With three stars the button is due at 1.9 s. The tap adds two frames to 1.8 s and ends
        // at about 1.83 s, still too early, and the direct Click() must be ignored as well.
        s.RunSeconds(1.8f);
        s.Tap(s.Victory.continueBtn);
        s.Victory.continueBtn.Click();
        Assert.Equal(0, nextCalls);

        s.RunSeconds(1.5f);
        Assert.Equal(new[] { "42", "1", "3", "57" }, Labels());
        Assert.All(s.Victory.starsImages, star => Assert.Equal(1f, star.FillAmount));
        s.Tap(s.Victory.continueBtn);
        Assert.Equal(1, nextCalls);
        Assert.False(s.Victory.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "0", "0", "0", "0" }, Labels());
    }

    private string[] Labels() => new[] { s.Victory.topText.Text, s.Victory.midText.Text, s.Victory.lowerText.Text, s.Victory.coinsValueText.Text };

    [Fact]
    public void Reopening_KeepsTheStarsFilled_ButANewScreenStartsThemEmpty()
    {
        s.Victory.Open(result, new LevelData(4), new PlayerData(), null);
        s.RunSeconds(3f);
        s.Victory.Close();
        // No frame runs after reopening, so the fills are seen as Open leaves them, before an
        // animation could refill them.
        s.Victory.Open(result, new LevelData(4), new PlayerData(), null);
        Assert.All(s.Victory.starsImages, star => Assert.Equal(1f, star.FillAmount));

        // The stars are filled by hand before attaching, so the zero found below must come from
        // attaching or from the first Open, not from the images' starting value.
        using var fresh = new ScreenFixture(attach: false);
        foreach (var star in fresh.Victory.starsImages)
        {
            star.FillAmount = 1f;
        }

        fresh.Host.Attach(fresh.Root);
        fresh.Victory.Open(result, new LevelData(4), new PlayerData(), null);
        Assert.All(fresh.Victory.starsImages, (Image star) => Assert.Equal(0f, star.FillAmount));
    }
}
