/*
 * Checks the clip lookups of an audio config and the default ad reward of a store config, on plain
 * config objects without a scene.
 */
using VelmoraGames;
using VelmoraGames.Audio;
using VelmoraGames.Store;

namespace JellyReach.Game.Tests.Flow;

public sealed class ConfigTests
{
    private static readonly JellyReach.Engine.Audio.AudioClip A = new("a");
    private static readonly JellyReach.Engine.Audio.AudioClip B = new("b");

    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, "a")]
    [InlineData(9, "a")]
    [InlineData(-1, "a")]
    public void ShootingClips_AreIndexed_AndFallBackToTheFirst(int index, string path)
    {
        // Two clips make 0 and 1 the valid indexes; 2, 9 and -1 lie outside and must yield clip
        // "a" instead of throwing.
        var audio = new AudioConfig { shooting = new List<JellyReach.Engine.Audio.AudioClip> { A, B } };

        Assert.Equal(path, audio.GetShooting(index)!.Path);
    }

    [Fact]
    public void RandomClips_ComeFromTheirList_OrAreNoneWhenItIsEmpty()
    {
        using var host = new JellyReach.Engine.EngineHost(); // the draws use the game's random numbers
        var audio = new AudioConfig();
        Assert.Null(audio.GetDamages(host.Random));
        Assert.Null(audio.GetCoinsDroppings(host.Random));
        Assert.Null(audio.GetUiButtons(host.Random));
        Assert.Null(audio.GetShooting(0));

        audio.damages.AddRange(new[] { A, B });
        // Sixty-four draws collapse into a set, so the check needs both clips to turn up but no
        // particular order; with even odds, missing one is practically impossible.
        var drawn = Enumerable.Range(0, 64).Select(_ => audio.GetDamages(host.Random)!.Path).ToHashSet();
        Assert.Equal(new HashSet<string> { "a", "b" }, drawn);
    }

    [Fact]
    public void ANewStoreConfig_PromisesFiftyCoinsForAnAd() => Assert.Equal(50, new StoreConfig().GetCoinsForWatchAd);
}
