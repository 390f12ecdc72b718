using System.Text.RegularExpressions;

namespace JellyReach.Game.Tests.Gameplay;

/// <summary>Level 3's recordings played by the game itself, headless: the win that defeats the guard, and the loss.</summary>
public sealed class EnemyRecordingTests
{
    [Fact]
    public async Task TheRecordedWin_DestroysTheGuard_AndTheSummaryCountsIt()
    {
        var output = await GameProcess.RunHeadlessAsync("--level", "3", "--frames", "1200",
            "--input", GameProcess.ContentFile("Replays", "Room_03.input"));

        Assert.Matches(@"level=3 outcome=win game_time=\d+ coins=\d+ enemies=1( |$)", output);
        Assert.Contains("OnEnemyDestroyed 1", output);
    }

    [Fact]
    public async Task TheRecordedLoss_RunsTheHeroOutOfHealth_ThenTheLossScreensButtonStartsTheSameLevelAgain()
    {
        var data = Directory.CreateTempSubdirectory("jr-room03-loss-");
        try
        {
            // Stopped just before the button is tapped: the attempt is lost and nothing defeated the guard.
            var lost = await GameProcess.RunHeadlessAsync(data, "--level", "3", "--frames", "790",
                "--input", GameProcess.ContentFile("Replays", "Room_03-loss.input"));
            Assert.Matches(@"level=3 outcome=loss game_time=(9|1\d) coins=\d+ enemies=0( |$)", lost);

            // Played through: TRY AGAIN reloads level 3, fresh (its guard then walks into the idle hero's arms).
            data.Delete(recursive: true);
            data.Create();
            var again = await GameProcess.RunHeadlessAsync(data, "--level", "3", "--frames", "900",
                "--input", GameProcess.ContentFile("Replays", "Room_03-loss.input"));
            Assert.Equal(2, Regex.Matches(again, "level number 3").Count);
            Assert.Contains("\"game_finished\",\"isUserCompleteLevel\":false", again);
            Assert.Matches(@"level=3 outcome=none game_time=0 coins=\d+ enemies=\d( |$)", again);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
