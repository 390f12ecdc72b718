/*
 * Checks how the audio manager's base class chains one sound after another, and that the review
 * manager answers at once. A bare host with an empty scene is enough, because clips get their
 * length by hand and no sound file is loaded. The nested manager makes the players, and
 * FirstPlayingAt steps the host until the chained sound starts.
 */
using JellyReach.Engine;
using JellyReach.Engine.Audio;
using VelmoraGames.Audio;
using VelmoraGames.Review;

namespace JellyReach.Game.Tests.Services;

public sealed class AudioAndReviewTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly Sounds sounds;

    public AudioAndReviewTests()
    {
        // The loader builds nothing, so loading scene 0 gives the host an empty scene to hold the
        // test's objects.
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        sounds = new SceneObject("audio", host).AddComponent<Sounds>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A manager that gives every sound the same kind of player.</summary>
    private sealed class Sounds : IAudioManager
    {
        /// <summary>
        /// Makes a new object and player on each call, so two sounds in a test never share a
        /// player.
        /// </summary>
        protected override AudioSource GetAudio(AudioClip? audioClip)
        {
            var source = new SceneObject("player", Host).AddComponent<AudioSource>();
            source.Clip = audioClip;
            return source;
        }

        /// <summary>
        /// The length is set by hand, and it is what decides when the playing sound counts as
        /// ended.
        /// </summary>
        public AudioSource Player(float seconds) => GetAudio(new AudioClip("clip") { LengthSeconds = seconds });

        public override AudioSource GetRunnerBackMusic() => GetAudio(audioConfig.GetRunnerBackMusic);
        public override AudioSource GetUIButtons() => GetAudio(audioConfig.GetUiButtons(Host.Random));
        public override AudioSource GetModifItemSound() => GetAudio(audioConfig.GetModifItemSound);
        public override AudioSource GetDamages() => GetAudio(audioConfig.GetDamages(Host.Random));
        public override AudioSource GetRoboZaslonkaDown() => GetAudio(audioConfig.GetRoboZaslonkaDown);
        public override AudioSource GetRoboZaslonkaUp() => GetAudio(audioConfig.GetRoboZaslonkaUp);
        public override AudioSource GetCoinsDroppings() => GetAudio(audioConfig.GetCoinsDroppings(Host.Random));
        public override AudioSource GetPlayButtonStart() => GetAudio(audioConfig.GetPlayButtonStart);
        public override AudioSource GetStart_321Go() => GetAudio(audioConfig.GetStart_321Go);
        public override AudioSource GetRunnerFinish() => GetAudio(audioConfig.GetRunnerFinish);
        public override AudioSource GetShooting(int index) => GetAudio(audioConfig.GetShooting(index));
    }

    /// <summary>Runs 0.05 s frames until <paramref name="source"/> plays; the game time at which it was first seen playing.</summary>
    private float FirstPlayingAt(AudioSource source)
    {
        // Gives up after 100 frames, 5 s of game time, so a sound that never starts fails the
        // assertion below instead of hanging the run.
        for (var i = 0; i < 100 && !source.IsPlaying; i++)
        {
            host.RunFrame(0.05f);
        }

        Assert.True(source.IsPlaying, "the second sound never started");
        return host.Time.TimeSinceStart;
    }

    [Fact]
    public void PlaeyAfter_StartsTheNewSoundTheGivenTimeAfterTheCurrentOneEnds()
    {
        var current = sounds.Player(0.3f);
        var next = sounds.Player(1f);
        current.Play();
        var start = host.Time.TimeSinceStart;

        sounds.PlaeyAfter(current, next, 0.25f);

        var at = FirstPlayingAt(next) - start;
        // The sound is due 0.3 + 0.25 = 0.55 s after the start. It can be noticed up to one 0.05 s
        // frame later, and 0.001 absorbs float error.
        Assert.InRange(at, 0.55f - 0.001f, 0.55f + 0.05f + 0.001f);
    }

    [Fact]
    public void PlaeyAfter_WithTheCurrentSoundSilent_NeverStartsTheNewOneInTheSameFrame()
    {
        var current = sounds.Player(0.3f);
        var next = sounds.Player(1f);

        // The current sound was never played and the delay is zero, so there is nothing to wait
        // for. The start must still come with the next frame and not inside this call.
        sounds.PlaeyAfter(current, next, 0f);

        Assert.False(next.IsPlaying);
        host.RunFrame(0.05f);
        Assert.True(next.IsPlaying);
    }

    [Fact]
    public void Review_AnswersSuccessBeforeReturning()
    {
        var review = new SceneObject("review", host).AddComponent<VelmoraReviewManager>();
        string? answer = null;

        review.Review(a => answer = a);
        // No frame is run in between, so the answer must have come from inside the call.
        Assert.Equal("Success", answer);

        // Passing no callback must not throw.
        review.Review(null);
    }
}
