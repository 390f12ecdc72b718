using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using JellyReach.Game.Tests.Flow;
using JellyReach.Solver;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Levels;

/// <summary>
/// Every shipped level played along its recorded win in the game's own scene, in the default portrait window: at
/// the start and every half second after, the hero stands wholly on the screen and clear of the HUD's bands at the
/// top and the bottom, and so does the friend whenever any of it is on the screen.
/// </summary>
[Collection(Flow.GameStateCollection.Name)]
public sealed class LevelFramingTests
{
    private const int Every = 30;

    public static TheoryData<int> Levels => new(SolverApp.AllLevels(ContentLibrary.DefaultDirectory).Order());

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheFriendAndTheHero_StayOnScreenAndOutOfTheHud_AlongTheRecordedWin(int level)
    {
        var replay = PointerReplay.Load(Path.Combine(ContentLibrary.DefaultDirectory, "Replays", $"Room_{level:00}.input"));
        var faults = new List<string>();
        GameManager.levelManager = null;
        try
        {
            using var host = GameBoot.CreateHost(new GameBootOptions { ForcedLevel = level, ContentDirectory = ContentLibrary.DefaultDirectory });
            host.DrawsFrames = true;
            host.LoadSceneWith(replay);
            var run = GameRun.Of(host);
            var hero = host.Scene.FindFirst<PlayerManager>()!.Transform;
            var friend = GameManager.levelManager!.friendManager!.Transform;
            var framing = GameManager.levelManager.GetComponent<LevelCameraFraming>()!;
            var camera = host.Scene.FindFirst<PlayerCameraController>()!.playerCamera.SceneObject.GetComponentInChildren<Camera>()!;
            var screen = Screen.Of(host);
            var shake = host.Scene.FindFirst<CameraShake>()!;

            // From the first frame the level is played to the last before the win.
            var played = 0;
            for (var frame = 1; frame <= replay.LastFrame + 600 && run.Outcome == "none" && faults.Count < 4; frame++)
            {
                host.RunFrame(1f / 60f);
                if (!framing.IsActiveAndEnabled || !friend.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                // The shake of a vibration plays on top of the framing and may take an edge a pixel or two past a
                // band for a moment: the framing is what is checked here.
                if (played++ % Every == 0 && run.Outcome == "none" && !shake.IsShaking)
                {
                    Check("friend", friend, Radius(friend, 1f), frame, mayBeAway: true);
                    Check("hero", hero, Radius(hero, 0.6f), frame, mayBeAway: false);
                }
            }

            // A friend wholly out of the view (up a tall room) is not hidden by the HUD; any part of it on the screen
            // must show it whole.
            void Check(string who, Transform body, float radius, int frame, bool mayBeAway)
            {
                // The body's box on the screen: its centre projected, grown by its radius at its depth. Where it is
                // drawn, between its last two physics steps, not where the last step left it (ahead of the drawing).
                var centre = camera.WorldToScreenPoint(body.DrawPosition);
                var edge = camera.WorldToScreenPoint(body.DrawPosition + radius * camera.Transform.Up);
                var r = MathF.Abs(edge.Y - centre.Y);
                var (w, h) = (screen.Width, screen.Height);
                // A pixel's grace for a body framed right on a band's edge.
                var (left, right, bottom, top) = (centre.X - r + 1f, centre.X + r - 1f, centre.Y - r + 1f, centre.Y + r - 1f);
                if (mayBeAway && (right < 0 || left > w || bottom > h || top < 0))
                {
                    return;
                }

                var where = left < 0 ? "off the left edge" : right > w ? "off the right edge"
                    : top > h * (1f - framing.hudTop) ? "under the top HUD band" : bottom < h * framing.hudBottom ? "under the bottom HUD band" : null;
                if (where is not null)
                {
                    faults.Add($"Room_{level:00} frame {frame}: the {who} is {where} (x {left:0}..{right:0}, y {bottom:0}..{top:0} of {w}x{h}, y up)");
                }
            }
        }
        finally
        {
            GameManager.levelManager = null;
            MineManager.CleareMinesEvent();
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    private static float Radius(Transform body, float fallback) =>
        body.GetComponent<SphereCollider>() is { } sphere ? sphere.Radius * body.LossyScale.X : fallback;
}
