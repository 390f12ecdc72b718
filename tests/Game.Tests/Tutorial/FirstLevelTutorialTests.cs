/*
 * Boots the game's scene, replays scripted pointer input for a number of frames, then looks at the
 * tutorial hand, the log and the stored "TutorialState" record. In that record group 0 is the
 * drag, group 1 the ceiling, and an index of 2 or more means nothing is left to show. The store
 * outlives the host, so a test can seed it before a run or start a second run to see what was
 * remembered. Frame counts matter: they decide how far into the recorded input a check is made.
 */
using JellyReach.Engine;
using JellyReach.Engine.Hosting;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.Tutorial;

namespace JellyReach.Game.Tests.Tutorial;

/// <summary>Level 1's tutorial in the game's own scene: the hand, what ends each step, and the saved progress across scene lives.</summary>
[Collection(GameStateCollection.Name)]
public sealed class FirstLevelTutorialTests : IDisposable
{
    private readonly RealScene scene = new();

    // PLAY, then (from frame 19) the recorded win's first flick: straight up, which grips the ceiling.
    private static readonly string[] PlayThenFlickUp = ["1 0 0 up", "3 540 320 down", "4 540 320 up", "19 540 1100 down", "20 540 1220 down", "21 540 1220 up"];

    public void Dispose() => scene.Dispose();

    /// <summary>A new scene life on the same store (as a new run of the game would be), driven by the pointer lines.</summary>
    private void Run(string[] pointer, int frames, int level = 0)
    {
        // The previous life's host is released before the next boot; on the first run there is
        // none yet.
        scene.Host?.Dispose();
        var host = scene.Boot(level);
        host.LoadSceneWith(PointerReplay.Parse(pointer, "test"));
        host.RunFrames(frames);
    }

    /// <summary>
    /// Looked up again on each read, so it follows the current host's scene. It is null when no
    /// hand has been created, which differs from a hand that exists but is hidden.
    /// </summary>
    private TutorialHand? Hand => scene.Host.Scene.FindFirst<TutorialHand>();

    /// <summary>
    /// Null means the key was never written, so a test can tell untouched progress from a saved
    /// record.
    /// </summary>
    private string? Saved => scene.Store.HasKey("TutorialState") ? scene.Store.GetString("TutorialState", "") : null;

    [Fact]
    public void AFreshPlayer_SeesTheDragUntilTheFirstDrag_ThenTheCeilingUntilAnArmGripsIt_AndNeverAgain()
    {
        // Ten frames end between the release of PLAY at frame 4 and the flick at frame 19, while
        // the drag is still being asked for.
        Run(PlayThenFlickUp, 10);
        Assert.True(Hand is { IsShowing: true, IsPointing: false }, "the hand should demonstrate the drag once PLAY is pressed");

        // Now 20 frames in: the press at 19 and the upward move at 20 have been played, which
        // completes the drag step.
        scene.Host.RunFrames(10);
        Assert.Equal("""{"groupIndex":1,"tutorialIndices":[]}""", Saved);
        Assert.True(Hand is { IsShowing: true, IsPointing: true }, "after the first drag the hand should point at the ceiling");

        // Leaves the arm a second's worth of frames to reach the ceiling and grip it.
        scene.Host.RunFrames(60);
        Assert.Equal("""{"groupIndex":2,"tutorialIndices":[]}""", Saved);
        Assert.False(Hand!.IsShowing);
        Assert.Contains("Tutorial finished", scene.Log.Lines);

        // The store now holds group 2, so this second life creates no hand at all, even with the
        // same input.
        Run(PlayThenFlickUp, 40);
        Assert.Null(Hand);
    }

    [Fact]
    public void AHalfDoneTutorial_ResumesAtTheCeiling_WithTheHandOnIt()
    {
        scene.Store.SetString("TutorialState", """{"groupIndex":1,"tutorialIndices":[]}""");
        Run(PlayThenFlickUp, 10);

        Assert.True(Hand is { IsShowing: true, IsPointing: true });
        var ceiling = TutorialPoint.Find("ceiling")!;
        var onScreen = JellyReach.Engine.Rendering.Camera.MainOf(scene.Host)!.WorldToScreenPoint(ceiling.Transform.Position);
        Assert.InRange(Hand!.Fingertip.X, onScreen.X - 1f, onScreen.X + 1f);
        // Screen Y grows upward here, so the fingertip must sit level with the ceiling point or up
        // to 40 pixels below it, never above.
        Assert.InRange(onScreen.Y - Hand.Fingertip.Y, 0f, 40f);
    }

    [Fact]
    public void TheCaption_StaysOnScreen_AndOffTheHero_InBothSteps()
    {
        Run(PlayThenFlickUp, 10);
        AssertCaptionClearOfTheHero("drag");

        scene.Host.RunFrames(10);
        Assert.True(Hand!.IsPointing);
        AssertCaptionClearOfTheHero("ceiling");
    }

    /// <summary>The caption's rectangle lies inside the screen and misses the hero's body, top to bottom, on screen.</summary>
    private void AssertCaptionClearOfTheHero(string step)
    {
        var caption = Hand!.caption!;
        Assert.True(caption.Enabled && caption.Text.Length > 0, $"{step}: the caption should show");
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        caption.SceneObject.GetComponent<JellyReach.Engine.UI.RectTransform>()!.GetWorldCorners(corners);
        // Corner 0 is the bottom left, 1 the top left and 2 the top right, so these two give the
        // height span and corner 2 gives the right edge. The caption's corners are compared with
        // the screen size directly, whereas the hero's position has to go through the camera.
        var (bottom, top) = (corners[0].Y, corners[1].Y);
        var screen = Screen.Of(scene.Host);
        Assert.True(bottom >= 0f && top <= screen.Height && corners[0].X >= 0f && corners[2].X <= screen.Width, $"{step}: the caption leaves the screen");

        var body = scene.Host.Scene.FindFirst<PlayerManager>()!.Transform.Position;
        var camera = JellyReach.Engine.Rendering.Camera.MainOf(scene.Host)!;
        // The hero is taken to reach one world unit above and below its position. The caption
        // clears it when one span ends before the other begins: a caption at 100..200 px and a
        // hero at 250..400 px pass, because 200 < 250.
        var heroTop = camera.WorldToScreenPoint(body + System.Numerics.Vector3.UnitY).Y;
        var heroBottom = camera.WorldToScreenPoint(body - System.Numerics.Vector3.UnitY).Y;
        Assert.True(top < heroBottom || bottom > heroTop, $"{step}: the caption ({bottom:0}..{top:0} px) covers the hero ({heroBottom:0}..{heroTop:0} px)");
    }

    /// <summary>
    /// Unreadable JSON and a negative index start over at the drag. Step lists are cleaned against
    /// the group's size: [3] names no step of a one-step group and becomes [], so the drag remains,
    /// while [0,0] becomes [0], which completes group 0 and leads to the ceiling.
    /// </summary>
    [Theory]
    [InlineData("{oops", "drag", "WARNING: Stored \"TutorialState\" is damaged (it is not valid JSON")]
    [InlineData("""{"groupIndex":-4,"tutorialIndices":[]}""", "drag", "WARNING: Stored \"TutorialState\" is damaged (a negative tutorial index)")]
    [InlineData("""{"groupIndex":5,"tutorialIndices":[]}""", "none", null)]
    [InlineData("""{"groupIndex":0,"tutorialIndices":[3]}""", "drag", "WARNING: Stored \"TutorialState\" lists steps [3] for tutorial group 0 of 1 steps; kept [].")]
    [InlineData("""{"groupIndex":0,"tutorialIndices":[0,0]}""", "point", "WARNING: Stored \"TutorialState\" lists steps [0,0] for tutorial group 0 of 1 steps; kept [0].")]
    [InlineData("""{"groupIndex":1,"tutorialIndices":[0]}""", "none", null)]
    public void ADamagedOrOddRecord_FallsBackWithAWarning_OrCountsAsDone(string stored, string shown, string? warning)
    {
        scene.Store.SetString("TutorialState", stored);
        Run(PlayThenFlickUp, 10);

        // A group already done moves on to the next one; a group past the last one shows nothing.
        Assert.Equal(shown, Hand is not { IsShowing: true } ? "none" : Hand.IsPointing ? "point" : "drag");
        // A null warning leaves the log unchecked for that case.
        if (warning is not null)
        {
            Assert.True(scene.Log.Lines.Any(l => l.StartsWith(warning, StringComparison.Ordinal)), string.Join("\n", scene.Log.Lines));
        }
    }

    [Fact]
    public void TheLevelsEnd_HidesTheHand_SoItNeverPointsOverTheLevelEndScreen()
    {
        scene.Store.SetString("TutorialState", """{"groupIndex":1,"tutorialIndices":[]}""");
        Run(PlayThenFlickUp, 10);
        Assert.True(Hand!.IsShowing);

        // No frame runs between the hit and the check, so the hand has to be hidden within this
        // call.
        scene.Host.Scene.FindFirst<PlayerManager>()!.EnemyHit(100f);

        Assert.False(Hand.IsShowing);
    }

    [Fact]
    public void OnLevelTwo_TheUnfinishedTutorialWaits_AndItsProgressIsLeftAlone()
    {
        // Forty frames take in the whole flick, so a drag is really made on this level and still
        // must not be recorded.
        Run(PlayThenFlickUp, 40, level: 2);

        Assert.False(Hand is { IsShowing: true });
        Assert.Null(Saved);
    }
}
