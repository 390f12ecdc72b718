/*
 * Runs the game's real scene with scripted pointer input and checks which sounds play, how pools
 * reuse players, what the sound and music switches do, and that playing sounds allocates nothing
 * per frame. Tests begin with Start, which boots a level, replays a tap on PLAY and gives the
 * clips a length of one second; they then run frames and read the names of the playing clips
 * through Playing. Since frames are a sixtieth of a second, a clip is over after about 60 of them,
 * and many of the frame counts below rest on that.
 */
using JellyReach.Engine;
using JellyReach.Engine.Audio;
using JellyReach.Engine.Content;
using JellyReach.Engine.Hosting;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;
using VelmoraGames.Audio;
using VelmoraGames.GamePlay;
using VelmoraGames.Settings;
using VelmoraGames.Tutorial;
using VelmoraGames.UI;

namespace JellyReach.Game.Tests.Services;

/// <summary>The game's audio manager in the game's own scene: its pools, what it plays for what, the switches, missing files, allocations.</summary>
[Collection(GameStateCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    private readonly RealScene scene = new();
    /// <summary>
    /// Set by the one test that needs its own content, and null in the others, where Dispose has
    /// nothing to delete.
    /// </summary>
    private string? contentCopy;

    public void Dispose()
    {
        // The scene goes first, so it is no longer using the content copy when the folder is
        // deleted.
        scene.Dispose();
        if (contentCopy is not null)
        {
            Directory.Delete(contentCopy, recursive: true);
        }
    }

    /// <summary>The scene after PLAY; every clip lasts a second, as the sound device would report once it loaded them.</summary>
    private PlumkoAudioManager Start(string? contentDirectory = null, params string[] pointer) => Start(contentDirectory, 0, ["1 0 0 up", "3 540 320 down", "4 540 320 up", .. pointer]);

    /// <summary>
    /// Boots first, then loads the scene with the parsed replay. Each pointer line is a frame, a
    /// position and up or down, so the default script taps PLAY on frames 3 and 4.
    /// </summary>
    private PlumkoAudioManager Start(string? contentDirectory, int level, string[] pointer)
    {
        scene.Boot(level, contentDirectory);
        var replay = PointerReplay.Parse(pointer, "test");
        scene.Host.LoadSceneWith(replay);
        var audio = scene.Host.Scene.FindFirst<PlumkoAudioManager>()!;
        foreach (var clip in audio.audioConfig.AllClips())
        {
            clip.LengthSeconds = 1f;
        }

        return audio;
    }

    /// <summary>
    /// Gives the playing clips' file names, without doubles and sorted, as one string, or an empty
    /// string in silence. The music player is appended because it hangs on an object of its own,
    /// not under the manager.
    /// </summary>
    private static string Playing(PlumkoAudioManager audio) =>
        string.Join(" ", audio.SceneObject.GetComponentsInChildren<AudioSource>().Append(audio.Music!).Where(s => s.IsPlaying && s.Clip is not null)
            .Select(s => Path.GetFileNameWithoutExtension(s.Clip!.Path)).Distinct().Order());

    [Fact]
    public void EveryConfiguredClip_IsAFileOfTheContent_ThatTheSoundDeviceCanRead()
    {
        var config = ContentLibrary.Of(GameBoot.CreateHost(new GameBootOptions { ContentDirectory = ContentLibrary.DefaultDirectory }))!
            .Load<AudioConfig>("Configs/AudioConfig");
        var clips = config.AllClips();

        // A lower bound on the count, so that an empty or cut-down list cannot pass the loop below
        // without checking anything.
        Assert.True(clips.Count >= 16, $"{clips.Count} clips");
        Assert.NotEmpty(config.shooting);
        Assert.All(new[] { config.runnerBackMusic, config.grip, config.lose, config.blast, config.fuseBeep, config.enemyCollapse, config.runnerFinish, config.playButtonStart },
            Assert.NotNull);
        foreach (var clip in clips)
        {
            var file = Path.Combine(ContentLibrary.DefaultDirectory, clip.Path);
            Assert.True(File.Exists(file), file);
            // The first four bytes tell the format: Ogg files begin with OggS and WAV files with
            // RIFF. A file shorter than that makes ReadExactly throw.
            var head = new byte[4];
            using (var f = File.OpenRead(file))
            {
                f.ReadExactly(head);
            }

            Assert.Equal(clip.Path.EndsWith(".ogg", StringComparison.Ordinal) ? "OggS" : "RIFF", System.Text.Encoding.ASCII.GetString(head));
        }
    }

    [Fact]
    public void APool_HandsOutAFreePlayer_ThenTheOneThatStartedLongestAgo_AndTheMusicLoopsFromTheStart()
    {
        var audio = Start();
        // Runs past the tap on frame 4, so the music has started.
        scene.Host.RunFrames(6);
        Assert.True(audio.Music!.IsPlaying && audio.Music.Loop);

        var first = audio.GetGrip();
        first.Play();
        // One frame between the first and second play makes the first the oldest. Started in the
        // same frame, they would tie.
        scene.Host.RunFrame(1f / 60f);
        var second = audio.GetGrip();
        second.Play();
        var third = audio.GetGrip();
        third.Play();

        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        Assert.Same(first, audio.GetGrip());
        // 70 frames are about 1.17 s, longer than the one second clips, so the players are free
        // again and the pool has no need to take a busy one.
        scene.Host.RunFrames(70);
        Assert.False(first.IsPlaying);
        Assert.False(audio.GetGrip().IsPlaying);
    }

    [Fact]
    public void TheMusic_GoesOnThroughARestartOfTheLevel()
    {
        var audio = Start();
        scene.Host.RunFrames(30);
        var music = audio.Music!;
        Assert.True(music.IsPlaying);

        scene.Host.Scene.FindFirst<PauseUI>()!.Restart();
        scene.Host.RunFrames(3);

        var again = scene.Host.Scene.FindFirst<PlumkoAudioManager>()!;
        // The restart builds a new manager, which must take over the running music player rather
        // than start a second one; the single Music root checks the same thing.
        Assert.NotSame(audio, again);
        Assert.Same(music, again.Music);
        Assert.True(music.IsPlaying);
        Assert.Single(scene.Host.Scene.Roots, r => r.Name == "Music");
    }

    [Fact]
    public void TheGame_PlaysPlayAShotAGripAndTheHurt()
    {
        // PLAY, then the recorded win's first flick: the arms shoot and grip the ceiling.
        var audio = Start(null, "19 540 1100 down", "20 540 1220 down", "21 540 1220 up");
        // Stops after the tap on frame 4 and well before the flick that begins on frame 19.
        scene.Host.RunFrames(5);
        Assert.Equal("music play", Playing(audio));

        // Reaches frame 35, past the flick's release on frame 21. The PLAY sound began about half
        // a second ago and so is still in the list.
        scene.Host.RunFrames(30);
        Assert.Matches("^grip music play shoot_[123]$", Playing(audio));

        scene.Host.Scene.FindFirst<PlayerManager>()!.EnemyHit(1f);
        Assert.Matches("hurt_[12]", Playing(audio));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOutcome_PlaysTheWinOrTheLoss_AndTheSoundSwitchSilencesIt(bool soundOn)
    {
        var audio = Start();
        // Lets the one second PLAY sound run out, so what is heard afterwards comes from the
        // outcome.
        scene.Host.RunFrames(70);
        var settings = scene.Host.Scene.FindFirst<PlumkoSettingsManager>()!;
        settings.SetSound(soundOn);
        settings.SetMusic(false);
        // The player's volumes reach every player: the effects' and the music's own.
        settings.SetEffectsVolume(70);
        // Volumes are set in percent, so 30 becomes 0.3 on the player, and 70 becomes 0.7 for the
        // effects.
        settings.SetMusicVolume(30);

        scene.Host.Scene.FindFirst<PlayerManager>()!.EnemyHit(100f);

        // Which of the two hurt sounds plays varies, so the number is dropped before comparing.
        Assert.Equal(soundOn ? "hurt lose" : "", System.Text.RegularExpressions.Regex.Replace(Playing(audio), "hurt_[12]", "hurt"));
        // With sound off the effect players stand at volume 0. The music keeps its 0.3 although it
        // is switched off, because that switch stops the player and leaves its volume alone.
        Assert.All(audio.SceneObject.GetComponentsInChildren<AudioSource>().Where(s => s.Clip is not null), s => Assert.Equal(ReferenceEquals(s, audio.Music) ? 0.3f : soundOn ? 0.7f : 0f, s.Volume));
        Assert.Equal(0.3f, audio.Music!.Volume);
        Assert.False(audio.Music!.IsPlaying);
    }

    [Theory]
    [InlineData("Room_03.input", "enemy_collapse enemy_hurt win")]
    [InlineData("Room_03-loss.input", "hurt lose")]
    public void Level3sRecordings_SoundTheGuardWornDownAndCollapsing_OrTheHeroHurtAndLosing(string recording, string expected)
    {
        var audio = Start(null, 3, File.ReadAllLines(Path.Combine(ContentLibrary.DefaultDirectory, "Replays", recording)));
        var heard = new SortedSet<string>();
        // Ends with the outcome, or after 1500 frames, 25 s, if the recording brings none.
        for (var f = 0; f < 1500 && GameRun.Of(scene.Host).Outcome == "none"; f++)
        {
            scene.Host.RunFrame(1f / 60f);
            heard.UnionWith(Playing(audio).Split(' ').Select(n => n.StartsWith("hurt_", StringComparison.Ordinal) ? "hurt" : n));
        }

        // One more frame picks up a sound that starts with the outcome itself.
        scene.Host.RunFrame(1f / 60f);
        heard.UnionWith(Playing(audio).Split(' '));
        // The first argument is the superset, so the expected sounds must all have been heard and
        // others, such as shots, may be there too.
        Assert.Subset(heard, expected.Split(' ').ToHashSet());
    }

    [Fact]
    public void HurtEveryFrame_SoundsAtItsOwnPace()
    {
        var audio = Start();
        scene.Host.RunFrames(70);
        var hero = scene.Host.Scene.FindFirst<PlayerManager>()!;

        for (var f = 0; f < 30; f++)
        {
            // Thirty hits of 0.01 add up to 0.3, far below the hit of 100 that another test uses
            // to lose the level.
            hero.EnemyHit(0.01f);
            scene.Host.RunFrame(1f / 60f);
        }

        // Half a second of hits every frame: a hurt at once and one 0.35 s later, not one a frame.
        var hurting = audio.SceneObject.GetComponentsInChildren<AudioSource>().Count(s => s.IsPlaying && s.Clip!.Path.Contains("hurt_", StringComparison.Ordinal));
        // Clips last a second and the hits half of one, so both hurt sounds are still playing when
        // they are counted.
        Assert.Equal(2, hurting);
    }

    [Fact]
    public void AMineOnABombWall_BeepsWithItsFuse_ThenBlasts()
    {
        var audio = Start();
        scene.Host.RunFrames(70);
        var library = ContentLibrary.Of(scene.Host)!;
        var wall = library.Instantiate(library.LoadTemplate("Prefabs/BombWall")).GetComponent<WallManager>()!;
        var mine = library.Instantiate(library.LoadTemplate("Prefabs/Mine")).GetComponent<MineManager>()!;
        // Both are moved to x = 40 and put in the same place, so the mine touches the wall it is
        // told about.
        wall.Transform.Position = new System.Numerics.Vector3(40, 0, 0);
        mine.Transform.Position = wall.Transform.Position;

        // The touch is reported directly, so the test does not need physics to bring the two
        // together.
        mine.TouchWall(wall.SceneObject.GetComponent<JellyReach.Engine.Physics.Collider>()!);
        Assert.Contains("fuse_beep", Playing(audio));
        Assert.DoesNotContain("blast", Playing(audio));
        // 185 frames are about 3.08 s. The blast lasts one second, so it has to go off in the last
        // second of that wait to be heard here.
        scene.Host.RunFrames(185);

        Assert.Contains("blast", Playing(audio));
    }

    [Fact]
    public void AMissingClipFile_IsNamedInTheLog_AndOnlyThatSoundIsSilent()
    {
        contentCopy = Path.Combine(Path.GetTempPath(), "jr-sounds-" + Guid.NewGuid().ToString("N"));
        // The file is deleted from a copy, so the shipped sounds stay as they are for other tests.
        CopyTree(ContentLibrary.DefaultDirectory, contentCopy);
        File.Delete(Path.Combine(contentCopy, "Sounds", "grip.wav"));

        var audio = Start(contentCopy);
        scene.Host.RunFrames(6);

        // Exactly one warning, which gives the full path and the place in the config that names
        // the clip.
        Assert.Single(scene.Log.Lines, l => l.StartsWith($"WARNING: AudioClip file not found: {Path.Combine(contentCopy, "Sounds", "grip.wav")} (Configs/AudioConfig.json line ", StringComparison.Ordinal)
            && l.EndsWith("; going on without it.", StringComparison.Ordinal));
        // The pool still hands out a player for the missing clip, so callers need no check of
        // their own; playing it just does nothing.
        var grip = audio.GetGrip();
        grip.Play();
        Assert.False(grip.IsPlaying);
        var blast = audio.GetBlast();
        blast.Play();
        Assert.True(blast.IsPlaying);
    }

    [Fact]
    public void PlayingSounds_WithTheHandShowing_AllocatesNothingPerFrame()
    {
        var audio = Start();
        // Two seconds without a flick, after which the tutorial hand is showing and its work is
        // part of what is measured.
        scene.Host.RunFrames(120);
        Assert.True(scene.Host.Scene.FindFirst<TutorialHand>()!.IsShowing);
        // The delegates are made once, ahead of the measurement, because creating them inside the
        // loop would itself allocate.
        var clips = new Func<AudioSource>[] { () => audio.GetShooting(1), audio.GetGrip, audio.GetDamages, audio.GetFuseBeep, audio.GetUIButtons };
        // Warms up with eight rounds of the five sounds, so first-use allocations are over before
        // measuring starts.
        for (var i = 0; i < 40; i++)
        {
            audio.PlayEffect(clips[i % clips.Length]());
            scene.Host.RunFrame(1f / 60f);
        }

        var sample = AllocationMeter.Measure(300, f =>
        {
            audio.PlayEffect(clips[f % clips.Length]());
            scene.Host.RunFrame(1f / 60f);
        });

        Assert.True(sample.IsSteady, sample.ToString());
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            // Directories are made before the files are copied, because File.Copy does not create
            // them. The target path is the source path with its root swapped.
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
