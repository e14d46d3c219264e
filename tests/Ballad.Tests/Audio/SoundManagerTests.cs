/*
 * Checks which sounds the game's effects send to the sound pool, at what volume and rate, and on
 * which channel. Each test calls Start, which writes dummy sound files, builds an AudioPlayer over
 * them, hands it to a SoundManager component and steps the kernel one frame so that the effects
 * load. An effect then runs from the manager through the player to RecordingPool, whose lists the
 * assertions read. Time moves only when a test steps the kernel, so sound lengths and pauses are
 * exact. The tuned volume in RemoteCfg is static, so it is saved at construction and put back in
 * Dispose.
 */
using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Audio;

/// <summary>A pool that records what it is asked to do.</summary>
sealed class RecordingPool : ISoundPool
{
    /// <summary>
    /// Bare file names in load order, because the folder differs from test to test; a sound's id is
    /// its one-based place here.
    /// </summary>
    public readonly List<string> Loaded = [];
    /// <summary>
    /// Volume is the left channel's alone; the right volume and the priority are not recorded.
    /// </summary>
    public readonly List<(int Stream, string Path, float Volume, int Loop, float Rate)> Played = [];
    public readonly List<int> Stopped = [];
    /// <summary>
    /// Keyed by name without extension and read at load time, so a test must fill it before Start;
    /// a name not listed lasts 0.5 s.
    /// </summary>
    public readonly Dictionary<string, float> Lengths = new();
    public int Pauses, Resumes, Releases;
    /// <summary>
    /// Stream ids count from 100 while sound ids count from 1, which keeps the two apart in these
    /// short tests.
    /// </summary>
    int nextStream = 100;
    readonly Dictionary<int, string> byId = [];

    public bool TryLoad(string path, out int soundId, out float lengthSeconds)
    {
        Loaded.Add(Path.GetFileName(path));
        soundId = Loaded.Count;
        byId[soundId] = Path.GetFileName(path);
        lengthSeconds = Lengths.GetValueOrDefault(Path.GetFileNameWithoutExtension(path), 0.5f);
        return true;
    }

    public int Play(int soundId, float leftVolume, float rightVolume, int priority, int loop, float rate)
    {
        var id = nextStream++;
        // An id that TryLoad never gave out throws here, so playing an unloaded sound fails the
        // test.
        Played.Add((id, byId[soundId], leftVolume, loop, rate));
        return id;
    }

    public void Stop(int streamId) => Stopped.Add(streamId);
    public void AutoPause() => Pauses++;
    public void AutoResume() => Resumes++;
    public void Update() { }
    public void Release() => Releases++;
}

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// The order is part of the check, since the first test compares it with the pool's load order.
    /// "heart" is left out on purpose of the heart test, which needs it unloaded.
    /// </summary>
    static readonly string[] Packaged = ["click", "gameCompleted", "star", "die", "select", "coins", "impactExtend", "buy", "checkPoint", "diamond"];

    readonly Kernel kernel = new(new InMemoryPreferenceStore());
    readonly RecordingPool pool = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random suffix gives each case its own
    /// folder.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "ballad-sounds-" + Guid.NewGuid().ToString("N")[..8]);
    readonly float perfectVolume = RemoteCfg.PerfectMode_SoundVolume;
    AudioPlayer player = null!;
    SoundManager manager = null!;

    public SoundManagerTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        kernel.Dispose();
        RemoteCfg.PerfectMode_SoundVolume = perfectVolume;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Must run before a test touches player or manager, which are null until then. Passing fewer
    /// names leaves those files missing; withPool false builds a player that has no pool at all.
    /// </summary>
    void Start(IEnumerable<string>? files = null, bool withPool = true)
    {
        foreach (var f in files ?? Packaged)
        {
            // One byte is enough, because the recording pool never opens the file.
            File.WriteAllBytes(Path.Combine(folder, f + ".mp3"), [0]);
        }
        player = new AudioPlayer(withPool ? pool : null, folder);
        var go = new GameObject("Sound", kernel.Scenes.ActiveScene);
        manager = go.AddComponent<SoundManager>();
        // The player has to be in place before this first frame, in which the manager loads its
        // effects through it.
        manager.player = player;
        kernel.Step(0.016f);
    }

    [Fact]
    public void Start_loads_the_effects_in_order_and_skips_a_missing_one()
    {
        // Capturing starts before Start because the warning about the missing file is logged while
        // loading.
        using var log = Log.Capture();

        Start(Packaged.Where(n => n != "star"));

        Assert.Equal(Packaged.Where(n => n != "star").Select(n => n + ".mp3"), pool.Loaded);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("star.mp3"));
        Assert.False(player.dictionary.ContainsKey("heart"));
        // Loading has ended: a late load measures nothing.
        File.WriteAllBytes(Path.Combine(folder, "heart.mp3"), [0]);
        // The file exists by now, so its absence from the pool can only come from loading being
        // closed, not from a missing file.
        player.Load("heart");
        Assert.DoesNotContain("heart.mp3", pool.Loaded);
    }

    /// <summary>
    /// Each row holds the call, the file, the volume and the rate. Diamond and collect share the
    /// coins file at 0.2, while coins itself plays at 0.4. PlaySingleSound takes the rate before
    /// the volume, so (1.5, 0.7) is heard at volume 0.7.
    /// </summary>
    public static TheoryData<Action<SoundManager>, string, float, float> Effects => new()
    {
        { m => m.PlayGameButton(), "click.mp3", 0.2f, 1f },
        { m => m.PlaySelect(), "select.mp3", 0.2f, 1f },
        { m => m.PlayGameCompleted(), "gameCompleted.mp3", 0.4f, 1f },
        { m => m.PlayDie(), "die.mp3", 0.2f, 1f },
        { m => m.PlayStar(), "star.mp3", 0.2f, 1f },
        { m => m.PlayCheckPoint(), "checkPoint.mp3", 0.4f, 1f },
        { m => m.PlayCoins(), "coins.mp3", 0.4f, 1f },
        { m => m.PlayBuy(), "buy.mp3", 0.2f, 1f },
        { m => m.PlayDiamond(), "coins.mp3", 0.2f, 1f },
        { m => m.PlayCollect(), "coins.mp3", 0.2f, 1f },
        { m => m.PlaySingleSound("click", 1.5f, 0.7f), "click.mp3", 0.7f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_plays_its_sound_at_its_volume(Action<SoundManager> effect, string file, float volume, float rate)
    {
        Start();

        effect(manager);

        var played = Assert.Single(pool.Played);
        Assert.Equal((file, volume, 0, rate), (played.Path, played.Volume, played.Loop, played.Rate));
        Assert.Equal(volume, manager.soundVolume);
        // The first effect uses channel 0 and then moves the counter on, so it reads 1 afterwards.
        Assert.Equal(1, manager.channel);
    }

    /// <summary>
    /// The limit itself is silent: 0.01 plays nothing, 0.011 plays at exactly that volume.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1.2f, true)]
    [InlineData(0.011f, 0.8f, true)]
    [InlineData(0.01f, 1f, false)]
    [InlineData(0f, 1f, false)]
    public void Perfect_sound_takes_its_volume_from_the_tuning_and_stays_silent_at_one_hundredth(float tuned, float pitch, bool plays)
    {
        Start();
        // Set after loading, which shows that the volume is read when the effect plays.
        RemoteCfg.PerfectMode_SoundVolume = tuned;

        manager.PlayImpactExtend(pitch);

        if (plays)
        {
            var p = Assert.Single(pool.Played);
            Assert.Equal(("impactExtend.mp3", tuned, pitch), (p.Path, p.Volume, p.Rate));
        }
        else
        {
            Assert.Empty(pool.Played);
        }
    }

    [Fact]
    public void Fifth_effect_takes_channel_zero_again_and_stops_its_sound()
    {
        Start();

        // Five effects take channels 0, 1, 2, 3 and 0 again. The fifth gets stream 104 and stops
        // stream 100, while channel 1 keeps stream 101.
        for (var i = 0; i < 5; i++)
        {
            manager.PlayStar();
        }

        Assert.Equal(5, pool.Played.Count);
        Assert.Equal([pool.Played[0].Stream], pool.Stopped);
        Assert.Equal(pool.Played[4].Stream, player.streams[0].id);
        Assert.Equal(pool.Played[1].Stream, player.streams[1].id);
        Assert.Equal(1, manager.channel);
    }

    [Fact]
    public void Heart_is_never_loaded_so_it_plays_nothing_but_moves_the_channel()
    {
        Start();

        manager.PlayHeart();

        Assert.Empty(pool.Played);
        Assert.Equal(1, manager.channel);
    }

    [Fact]
    public void With_the_sound_setting_off_nothing_plays_and_the_channel_still_advances()
    {
        Start();
        // The manager advances its channel whether or not the player accepts the sound, so two
        // silent effects still leave it at 2.
        player.SoundIsOn = () => false;

        manager.PlayDie();
        manager.PlayCoins();

        Assert.Empty(pool.Played);
        Assert.Equal(2, manager.channel);
        Assert.False(player.IsPlaying(0));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Effects_follow_the_stored_sound_setting(int stored, bool on)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Sound, stored);
        var analytics = new Ballad.Tests.Core.Progress.RecordingAnalytics();
        var services = new Ballad.Tests.Core.Progress.RecordingServices();
        var progress = new ProgressStore(prefs, new Ballad.Tests.Core.Progress.FakeCatalog(), new Ballad.Tests.Core.Progress.RecordingAchievements(), analytics);
        var settings = new SettingsStore(prefs, progress, analytics, new Ballad.Tests.Core.Progress.RecordingNotifications(),
            new Ballad.Tests.Core.Progress.FakeTexts(), services, services);
        // The configuration joins the scene before Start, so even the first effect obeys the
        // stored value.
        kernel.Scenes.ActiveScene.CreateObject("Configuration").AddComponent(new Configuration(settings));
        Start();
        manager.PlayDie();
        Assert.Equal(on ? 1 : 0, pool.Played.Count);

        // Switched in the settings: the next effect follows at once.
        settings.SetSound(!on);
        manager.PlayCoins();
        // Exactly one sound plays in both cases: stored 1 lets die through and mutes coins, stored
        // 0 does the reverse.
        Assert.Equal(on ? "die.mp3" : "coins.mp3", Assert.Single(pool.Played).Path);
    }

    [Fact]
    public void An_effect_waits_while_the_game_is_paused()
    {
        pool.Lengths["die"] = 0.8f;
        Start();
        manager.PlayDie();
        kernel.Step(0.25f);
        kernel.Step(0.25f);

        // Ten frames at scale 0 add a second of real time but no game time. The 0.8 s sound stays
        // at 0.5 s, reaches 0.7 s with the next frame and ends at 0.9 s.
        kernel.Time.TimeScale = 0f;
        for (var i = 0; i < 10; i++)
        {
            kernel.Step(0.1f);
        }
        Assert.True(player.IsPlaying(0));

        kernel.Time.TimeScale = 1f;
        kernel.Step(0.2f);
        Assert.True(player.IsPlaying(0));
        kernel.Step(0.2f);
        Assert.False(player.IsPlaying(0));
    }

    [Fact]
    public void Effect_is_playing_until_its_length_of_frame_time_has_passed_and_not_while_paused()
    {
        pool.Lengths["die"] = 0.8f;
        Start();
        manager.PlayDie();

        for (var i = 0; i < 7; i++)
        {
            kernel.Step(0.1f);
        }
        Assert.True(player.IsPlaying(0));

        kernel.SetApplicationPaused(true);
        for (var i = 0; i < 5; i++)
        {
            kernel.Step(0.1f);
        }
        Assert.True(player.IsPlaying(0));
        Assert.Equal(1, pool.Pauses);

        kernel.SetApplicationPaused(false);
        // Seven frames made 0.7 s and the paused ones count for nothing; two more give 0.9 s,
        // clear of rounding at the 0.8 s mark.
        kernel.Step(0.1f);
        kernel.Step(0.1f);
        Assert.Equal(1, pool.Resumes);
        Assert.False(player.IsPlaying(0));
    }

    [Fact]
    public void Looping_sound_plays_until_stopped()
    {
        Start();

        player.Play(2, "coins", 0.5f, true, 1f);
        // Ten seconds is twenty times the pool's default length, so only the loop flag, passed to
        // the pool as -1, keeps the channel playing.
        for (var i = 0; i < 100; i++)
        {
            kernel.Step(0.1f);
        }

        Assert.True(player.IsPlaying(2));
        Assert.Equal(-1, pool.Played[0].Loop);
        player.Stop(2);
        Assert.False(player.IsPlaying(2));
        Assert.Equal([pool.Played[0].Stream], pool.Stopped);
    }

    [Fact]
    public void Without_a_pool_every_operation_does_nothing()
    {
        Start(withPool: false);

        manager.PlayStar();
        player.Pause();
        player.Resume();

        Assert.Empty(player.dictionary);
        Assert.False(player.IsPlaying(0));
        // Pause leaves the flag unset when there is no pool, yet the manager's channel has still
        // moved.
        Assert.False(player.paused);
        Assert.Equal(1, manager.channel);
    }
}
