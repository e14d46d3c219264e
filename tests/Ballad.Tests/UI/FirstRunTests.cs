using System.Numerics;
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Game;
using Ballad.Game.Simulation;
using Ballad.Platform;
using Ballad.UI;

namespace Ballad.Tests.UI;

/// <summary>The first start teaches: the steering hint, the gentlest chart, a fall explained, the pause's controls.</summary>
public sealed class FirstRunTests
{
    static ShellWorld FirstStart()
    {
        var world = new ShellWorld(new InMemoryPreferenceStore());
        ReadyToClick(world);
        return world;
    }

    /// <summary>The run waits for its first click with the scene's fade over.</summary>
    static void ReadyToClick(ShellWorld w)
    {
        w.Until(() => w.InGame && RunFlow.Of(w.kernel) is { Screen: RunScreen.TapToPlay } && !w.fader.isAnimated && !w.fader.canvas.ActiveSelf,
            what: "the run's click-to-play");
        w.kernel.Frames(2);
    }

    static void Click(ShellWorld w)
    {
        w.kernel.Input.SetPointer(true, w.kernel.Input.ScreenSize * 0.5f);
        w.kernel.Frames(2);
        Assert.True(GameController.c!.game, "the click did not start the run");
    }

    static SteerHint Hint(ShellWorld w) => w.kernel.Instances.Get<SteerHint>()!;

    [Fact]
    public void Before_the_first_click_the_hint_shows_holding_the_button_and_dragging_on_the_gentlest_chart()
    {
        using var w = FirstStart();

        Assert.True(Hint(w).IsShown);
        Assert.Equal(w.root.Texts.GetLocalizedValue("STEER_HINT"), w.kernel.Control<Ballad.UI.Widgets.Label>("SteerHintText").Text);
        var offsets = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            w.kernel.Frames(1);
            offsets.Add(Hint(w).MouseOffset);
        }
        // The held mouse slides to both sides.
        Assert.True(offsets.Min() < -SteerHint.Slide * 0.8f && offsets.Max() > SteerHint.Slide * 0.8f, $"{offsets.Min()}..{offsets.Max()}");
        Assert.Equal(Difficulty.SuperEasy, NotesManager.instance!.loadedDifficulty);

        // The click starts the run and the hint goes.
        Click(w);
        Assert.False(Hint(w).IsShown);
    }

    /// <summary>
    /// While the steer hint shows, it is the one mouse on the screen: the prompt keeps only its
    /// words, and the hint's card sits low, clear of the song's title, its best, the prompt's
    /// words and the waiting ball, on a tall and a wide window.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1280f, 720f)]
    public void The_first_runs_wait_shows_one_mouse_and_the_hint_card_covers_neither_title_words_nor_ball(float width, float height)
    {
        using var w = FirstStart();
        w.kernel.Input.SetScreenSize(width, height);
        // A best score to show beside the title, as a player coming back after a fall would see it.
        w.kernel.Instances.Get<LevelUI>()!.bestScore = () => 1234;
        GameController.c!.GamePrepare();
        w.kernel.Frames(2);

        var prompt = w.kernel.Instances.Get<UIController>()!.gameui!.GetComponent<ClickToPlay>()!;
        Assert.True(prompt.IsShown && Hint(w).IsShown);
        Assert.False(prompt.ShowsMouse);
        foreach (var own in new[] { "ClickToPlayMouse", "ClickToPlayLeft", "ClickToPlayRight", "ClickToPlayTrail1" })
        {
            Assert.False(Shows(w, own), $"the prompt's {own} shows beside the steer hint");
        }
        Assert.True(Shows(w, "HintMouse"));

        var canvas = Ballad.UI.Widgets.ScreenManager.Of(w.kernel).Canvas;
        var card = w.kernel.Control("HintCard").Rect;
        Assert.True(card.X >= 0f && card.Y >= 0f && card.X + card.Width <= canvas.Width && card.Y + card.Height <= canvas.Height, $"the card {card} leaves the {canvas.Width}x{canvas.Height} canvas");
        Assert.True(w.kernel.Control("SteerHintText").Rect.Height <= card.Height);
        void Clear(string name)
        {
            var r = w.kernel.Control(name).Rect;
            Assert.True(r.Y + r.Height <= card.Y, $"the card {card} covers {name} {r}");
        }
        Clear("SongTitle");
        Clear("ClickToPlayText");
        // The waiting ball, wherever its hops take it, stays above the card on the window, until
        // the title has made way for the best score.
        var ball = w.kernel.Instances.Get<Ball>()!;
        var cardTop = canvas.ToScreen(0f, card.Y).Y;
        for (var i = 0; i < 160; i++)
        {
            w.kernel.Frames(1);
            var bottom = BallScreenY(w, ball.Transform.Position) + ball.radius * height / Ballad.Desktop.Render.SceneRenderer.ViewHeight;
            Assert.True(bottom < cardTop, $"the ball reaches {bottom:0} px, the card starts at {cardTop:0} px");
        }
        Assert.True(Hint(w).IsShown);
        Clear("LevelBest");
    }

    /// <summary>Window row of a scene point under the window's orthographic view.</summary>
    static float BallScreenY(ShellWorld w, Vector3 world)
    {
        var camera = w.kernel.Instances.Get<Follow>()!.mainCamera!;
        var up = Vector3.Normalize(camera.Up);
        var lens = camera.Position + up * Ballad.Desktop.Render.SceneRenderer.LensShift;
        var h = w.kernel.Input.ScreenSize.Y;
        return h / 2f - Vector3.Dot(world - lens, up) * h / Ballad.Desktop.Render.SceneRenderer.ViewHeight;
    }

    static bool Shows(ShellWorld w, string name)
    {
        var screens = Ballad.UI.Widgets.ScreenManager.Of(w.kernel);
        screens.Layout();
        return screens.Shown.Any(s => s.Root.Descendants().Any(c => c.Name == name && c.VisibleInHierarchy));
    }

    [Fact]
    public void A_fall_in_the_first_run_says_what_happened_and_tries_again_from_the_first_tile()
    {
        using var w = FirstStart();
        var gc = GameController.c!;
        Click(w);
        // Dragged hard to one side: the ball leaves the track.
        w.kernel.Input.SetPointer(true, new Vector2(0f, w.kernel.Input.ScreenSize.Y * 0.5f));
        w.Until(() => !gc.game, 20f, "the fall");
        w.kernel.Input.SetPointer(false, Vector2.Zero);
        w.kernel.Frames(2);

        Assert.Equal(RunScreen.FallHelp, RunFlow.Of(w.kernel)!.Screen);
        Assert.Equal(w.root.Texts.GetLocalizedValue("FALL_TITLE"), w.kernel.Control<Ballad.UI.Widgets.Label>("FallTitle").Text);
        w.kernel.Press("TryAgain");
        w.kernel.Frames(2);

        Assert.Equal(RunScreen.TapToPlay, RunFlow.Of(w.kernel)!.Screen);
        Assert.Equal(0, gc.score);
        Assert.Equal(0, gc.continueCount);
        Assert.True(Hint(w).IsShown);
    }

    [Fact]
    public void The_first_sessions_pause_explains_the_controls_and_a_later_one_does_not()
    {
        var prefs = new InMemoryPreferenceStore();
        using (var first = new ShellWorld(prefs))
        {
            ReadyToClick(first);
            Click(first);
            GameController.c!.Pause();
            first.kernel.Frames(2);
            Assert.Equal(first.root.Texts.GetLocalizedValue("PAUSE_CONTROLS"), first.kernel.Control<Ballad.UI.Widgets.Label>("PauseControls").Text);
            Assert.Equal("How to play", first.kernel.Control<Ballad.UI.Widgets.Label>("PauseTitle").Text);
        }
        using var later = new ShellWorld(prefs);
        later.Until(() => later.kernel.Scenes.ActiveSceneName == Util.HomeSceneName, what: "the home");
        Ballad.UI.Util.GoToGamePlay("ode_to_joy.mp3");
        ReadyToClick(later);
        Assert.False(Hint(later).IsShown);
        Click(later);
        GameController.c!.Pause();
        later.kernel.Frames(2);
        Assert.False(ScreenManagerShows(later, "PauseControls"));
    }

    static bool ScreenManagerShows(ShellWorld w, string name)
    {
        var screens = Ballad.UI.Widgets.ScreenManager.Of(w.kernel);
        screens.Layout();
        return screens.FindControl(name) is not null;
    }

    /// <summary>
    /// What the hint shows is what the human bot does (hold the button, drag sideways): on every
    /// seed it gets through the first run's opening without a fall.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_human_bot_doing_what_the_hint_shows_gets_through_the_first_runs_opening(int seed)
    {
        using var w = FirstStart();
        var bot = SteeringBot.Create("human", seed)!;
        var gc = GameController.c!;
        var played = 0f;
        for (var i = 0; i < 60 * 40 && played < 20f; i++)
        {
            bot.BeforeFrame(w.kernel, UiDriver.Frame);
            w.kernel.Step(UiDriver.Frame);
            if (gc.game)
            {
                played += UiDriver.Frame;
            }
            Assert.True(!gc.songEvents.Any(e => e.status == SONG_STATUS.song_fail), $"seed {seed}: fell after {played:0.0} s, score {gc.score}");
        }
        Assert.True(played >= 20f, $"seed {seed}: only {played:0.0} s played");
        Assert.True(gc.score >= 15, $"seed {seed}: score {gc.score}");
    }
}
