using VelmoraGames;
using VelmoraGames.Audio;
using VelmoraGames.Store;

namespace JellyReach.Game.Tests.Flow;

public sealed class ConfigTests
{
    private static readonly SoundClip A = new() { path = "a" };
    private static readonly SoundClip B = new() { path = "b" };

    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, "a")]
    [InlineData(9, "a")]
    [InlineData(-1, "a")]
    public void ShootingClips_AreIndexed_AndFallBackToTheFirst(int index, string path)
    {
        var audio = new AudioConfig { shooting = new List<SoundClip> { A, B } };

        Assert.Equal(path, audio.GetShooting(index)!.path);
    }

    [Fact]
    public void RandomClips_ComeFromTheirList_OrAreNoneWhenItIsEmpty()
    {
        var audio = new AudioConfig();
        Assert.Null(audio.GetDamages);
        Assert.Null(audio.GetCoinsDroppings);
        Assert.Null(audio.GetUiButtons);
        Assert.Null(audio.GetShooting(0));

        audio.damages.AddRange(new[] { A, B });
        var drawn = Enumerable.Range(0, 64).Select(_ => audio.GetDamages!.path).ToHashSet();
        Assert.Equal(new HashSet<string> { "a", "b" }, drawn);
    }

    [Fact]
    public void ANewStoreConfig_PromisesFiftyCoinsForAnAd() => Assert.Equal(50, new StoreConfig().GetCoinsForWatchAd);
}
