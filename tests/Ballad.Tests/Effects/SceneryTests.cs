/*
 * Checks the moving scenery of the themes and some small animated pieces: parallax layers, the
 * climbing city, particles, snow, clouds, the combo pulse, the gift icon, and the rotate and shake
 * components. Most tests build a GameWorld, fetch the piece from Backdrop.instance or create it in
 * the active scene, step time and compare positions or colours. Several call the run's hooks, such
 * as gamePrepare and gameContinue, directly, to reach a state without playing up to it.
 */
using System.Numerics;
using Ballad.Effects;
using Ballad.Engine;
using Ballad.Engine.Looks;
using Ballad.Game.Track;
using Ballad.Tests.Game;
using Ballad.Tests.Game.Track;

namespace Ballad.Tests.Effects;

public sealed class SceneryTests
{
    [Fact]
    public void Layers_of_one_speed_share_their_offset_also_across_a_scene_change()
    {
        using var w = new GameWorld();
        var layers = Backdrop.instance!.layers;
        var a = layers[0];
        // The twin is no part of the backdrop and shares only the speed, so equal offsets later on
        // must come from that speed.
        var twin = new GameObject("Twin", w.kernel.Scenes.ActiveScene).AddComponent(new ParallaxBackground { speed = a.speed });
        w.Frames(1);
        w.Seconds(0.5f);
        w.Tap();
        w.Seconds(3f);
        Assert.True(a.offset.Y > 1f, "the layer scrolled while the ball climbed");
        Assert.Equal(a.offset, twin.offset);
        Assert.True(layers[^1].offset.Y - 1f > a.offset.Y - 1f, "a faster layer scrolls further");
        Assert.Equal(a.offset.Y, a.ma.GetTextureOffset(AttributeString._MainTex).Y);

        var kept = a.offset;
        w.kernel.Scenes.LoadScene("Theme2");
        w.Frames(2);
        // The new scene has its own layer objects. The layer is found by speed, and its offset
        // must be exactly the one kept from before the load.
        var again = Backdrop.instance!.layers.First(l => l.speed == a.speed);
        Assert.Equal(kept, again.offset);
    }

    [Fact]
    public void The_climbing_scenery_spreads_its_height_over_the_song_and_a_continue_puts_it_back_where_the_track_is()
    {
        using var w = new GameWorld(theme: 7);
        var city = Backdrop.instance!.city!;
        var ph = w.ph;
        // The climb of the whole song is the sum of its jumps, each worked out from the note's
        // duration and the gravity that belongs to it.
        var climb = w.notes.noteDatas.Sum(n => ph.GetJumpHeight(n.duration, ph.GetMidiGravity(n.duration)));
        Assert.Equal(2f * city.orthographicSize + climb, city.musicHeight, 2);
        // The speed is scenery height per unit climbed: a height of 30 over a music height of 300
        // would give 0.1, so the scenery is used up just as the song ends.
        Assert.Equal(city.height / city.musicHeight, city.speed, 5);

        w.Seconds(0.5f);
        w.Tap();
        w.Seconds(4f);
        Assert.True(Backdrop.instance.Sunk > 0f, "the scenery sinks as the ball climbs");

        city.gameContinue();
        var first = w.spawner.blockList[0].noteId;
        // The note of the first block left on the track is included, hence the + 1: for note 4 the
        // jumps of notes 0 to 4 are summed.
        var upTo = w.notes.noteDatas.Take(first + 1).Sum(n => ph.GetJumpHeight(n.duration, ph.GetMidiGravity(n.duration)));
        Assert.Equal(city.startPosition.Y - city.speed * upTo, city.Transform.LocalPosition.Y, 3);
        city.gamePrepare();
        Assert.Equal(city.startPosition, city.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.15f)]
    [InlineData(2f)]
    public void The_particle_stream_thickens_with_the_square_of_the_run_speed(float k)
    {
        using var w = new GameWorld(theme: 1);
        var stream = Backdrop.instance!.stream!;
        w.ph.timeScale = k;
        stream.onGame();
        // At 1.15 the rate grows by 1.3225, at 2 by 4.
        Assert.Equal(stream.rate * k * k, stream.ps!.emissionRate, 3);
        stream.gameOver();
        // The time scale is still k here, so the plain rate has to come from gameOver itself.
        Assert.Equal(stream.rate, stream.ps.emissionRate);
    }

    [Fact]
    public void The_city_snow_appears_only_once_the_progress_bar_passes_half_and_is_off_again_at_a_replay()
    {
        var snow = new GameWorld(theme: 7).kernel.Instances.Get<Backdrop>()!.Decoration!;
        Assert.Equal("Snow", snow.Name);
        using (new GameWorld(theme: 1))
        {
            Assert.Null(Backdrop.instance!.Decoration);
        }

        using var w = new GameWorld(theme: 7);
        snow = Backdrop.instance!.Decoration!;
        snow = Backdrop.instance!.Decoration!;
        w.Seconds(0.5f);
        w.Tap();
        // These screens supply the progress value, so the test can set it on either side of half
        // without playing the song that far.
        var screens = new RecordingRunScreens { Fill = 0.5f }.In(w.kernel);
        w.Frames(2);
        // Exactly half is not enough; the snow needs a value above 0.5.
        Assert.False(snow.GameObject.ActiveSelf);
        screens.Fill = 0.51f;
        w.Frames(2);
        Assert.True(snow.GameObject.ActiveSelf && snow.isPlaying);
        w.gc.GamePrepare();
        Assert.False(snow.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_decoration_that_runs_with_the_run_is_cleared_at_preparation_and_plays_from_the_start()
    {
        using var w = new GameWorld();
        var holder = new GameObject("Deco", w.kernel.Scenes.ActiveScene);
        var ps = w.kernel.Scenes.ActiveScene.CreateObject("Streak", holder.Transform).AddComponent<ParticleLook>();
        // Started by hand, so that the stop made by gamePrepare can be seen.
        ps.Play();
        var deco = holder.AddComponent(new StreakDecoration { ps = ps, replaysOnPrepare = false });
        deco.gamePrepare();
        Assert.False(ps.isPlaying);
        deco.gameStart();
        Assert.True(ps.isPlaying && ps.GameObject.ActiveSelf);
        deco.replaysOnPrepare = true;
        deco.gamePrepare();
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Clouds_drift_while_the_run_goes_and_turn_back_past_their_leg()
    {
        using var w = new GameWorld(theme: 2);
        var cloud = Backdrop.instance!.clouds[0];
        var x0 = cloud.Transform.LocalPosition.X;
        w.Seconds(1f);
        // No tap has started the run yet, so a second of waiting must not move the cloud.
        Assert.Equal(x0, cloud.Transform.LocalPosition.X);
        // Held in play by hand: only the drift is under test.
        void Run(float seconds)
        {
            for (var i = 0; i < seconds * 60f; i++)
            {
                w.gc.game = true;
                w.Frames(1);
            }
        }
        // Read before the drift, because the cloud replaces it with a new leg when it turns.
        var leg = cloud.positionDestination;
        Run(1f);
        Assert.Equal(x0 + 10f, cloud.Transform.LocalPosition.X, 0);
        // Runs to 0.2 seconds past the turn at 10 units a second. For a leg of 60 that is 6.2
        // seconds in all: 60 out and about 2 back, which is why the position below may lie up to 3
        // short of the leg.
        Run(leg / 10f - 1f + 0.2f);
        Assert.True(cloud.currentDestination < 0f, "past its leg the cloud heads back");
        Assert.InRange(cloud.positionDestination, 50, 99);
        var turned = cloud.Transform.LocalPosition.X;
        Assert.InRange(turned - x0, leg - 3f, leg);
        Run(2f);
        // The new leg is at least 50 units, or 5 seconds, so the cloud cannot turn again within
        // these two.
        Assert.Equal(turned - 20f, cloud.Transform.LocalPosition.X, 0);
    }

    [Fact]
    public void The_combo_pulse_swells_fades_and_rests_a_second()
    {
        using var w = new GameWorld();
        // The combo object may still be switched off at this point, and a search of active objects
        // alone would then miss the effect.
        var bump = w.spawner.blockList[0].combo!.GetComponentInChildren<BumpEffect>(includeInactive: true)!;
        w.spawner.blockList[0].combo!.SetActive(true);
        w.Frames(2);
        var mat = bump.material!;
        Assert.InRange(mat.GetColor(AttributeString._TintColor).a, 0.01f, BumpEffect.StartAlpha);
        w.Seconds(0.55f);
        Assert.Equal(0f, mat.GetColor(AttributeString._TintColor).a);
        Assert.InRange(bump.scale, 0.3f, BumpEffect.EndScale);
        w.Seconds(1f);
        // About 1.6 seconds after the start, the fade and the second of rest are over, and a new
        // pulse has begun.
        Assert.InRange(mat.GetColor(AttributeString._TintColor).a, 0.01f, BumpEffect.StartAlpha);
    }

    /// <summary>
    /// Counts down from 1800 seconds and rounds a started second up: 1739.5 leaves 60.5, shown as
    /// 01:01. A negative time since the gift is held at the full 30:00.
    /// </summary>
    [Theory]
    [InlineData(0.0, "30:00")]
    [InlineData(1.0, "29:59")]
    [InlineData(1739.5, "01:01")]
    [InlineData(1800.0, "00:00")]
    [InlineData(-5.0, "30:00")]
    public void The_gift_countdown_shows_whole_minutes_and_seconds_left(double since, string shown) =>
        Assert.Equal(shown, ItweenShakeEffect.Countdown(since));

    [Fact]
    public void The_gift_icon_shakes_while_the_gift_is_ready_and_rests_while_it_is_not()
    {
        using var w = new GameWorld();
        var ready = true;
        var go = new GameObject("Gift", w.kernel.Scenes.ActiveScene);
        go.Transform.LocalPosition = new Vector3(10f, 20f, 0f);
        var shake = go.AddComponent(new ItweenShakeEffect { label = "", isGiftReady = () => ready, secondsSinceGift = () => 600 });
        go.SetActive(false);
        go.SetActive(true);
        w.Frames(3);
        Assert.NotEqual(new Vector3(10f, 20f, 0f), go.Transform.LocalPosition);
        Assert.Equal("FREE", shake.label);
        ready = false;
        w.Frames(1);
        // One frame must be enough to put the icon back exactly where it stood, with no remainder
        // of the shake.
        Assert.Equal(new Vector3(10f, 20f, 0f), go.Transform.LocalPosition);
        // 1800 - 600 leaves 1200 seconds, which is 20 minutes.
        Assert.Equal("20:00", shake.label);
    }

    [Fact]
    public void Rotate_and_shake_move_their_pieces_only_as_set()
    {
        using var w = new GameWorld();
        var spin = new GameObject("Spin", w.kernel.Scenes.ActiveScene).AddComponent(new Rotate { speed = 90f });
        w.Seconds(1f);
        // Having a speed is not enough: the piece turns only once isEnabled is set.
        Assert.Equal(0f, spin.angle);
        spin.isEnabled = true;
        w.Seconds(1f);
        Assert.Equal(90f, spin.angle, 0);
        var bob = new GameObject("Bob", w.kernel.Scenes.ActiveScene).AddComponent(new Shake { speed = 2f, amount = 5f });
        w.Frames(3);
        var p = bob.Transform.LocalPosition;
        Assert.Equal(p.X, p.Y);
        // The phase follows the world's clock and not the age of the piece, so the expected value
        // uses the kernel time as it stands.
        Assert.Equal(MathF.Sin((float)w.kernel.Time.Time * 2f) * 5f, p.X, 3);
    }
}
