using Ballad.Core.Progress;
using Ballad.Effects;
using Ballad.Game;
using Ballad.Platform;
using Ballad.Tests.Platform;
using Ballad.UI;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>
/// The loading screen and the click-to-play prompt are widget screens of the game: their words
/// come from the texts table in the player's language, and they move on the game's real time.
/// </summary>
public sealed class StartAndPromptScreenTests
{
    static LoadingScreen? Loading(ShellWorld w) => ScreenManager.Of(w.kernel).FindScreen<LoadingScreen>();

    [Theory]
    [InlineData("English", "Loading")]
    [InlineData("Japanese", "読み込み中")]
    [InlineData("German", "Wird geladen")]
    public void The_loading_screen_says_loading_in_the_players_language_with_dots_and_a_bouncing_ball_until_the_game_goes_on(string language, string word)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetString(PrefKeys.LanguageId, language);
        using var w = new ShellWorld(prefs);
        w.kernel.Frames(1);

        Assert.NotNull(Loading(w));
        Assert.Equal(word, w.kernel.Control<Label>("LoadingText").Text);
        Assert.Equal("Ballad", w.kernel.Control<Label>("Title").Text);
        Assert.Matches(@"^v\d+\.\d+\.\d+$", w.kernel.Control<Label>("Version").Text);
        var dots = new HashSet<string>();
        var heights = new List<float>();
        for (var i = 0; i < 40 && Loading(w) is { } screen; i++)
        {
            dots.Add(w.kernel.Control<Label>("LoadingDots").Text);
            heights.Add(screen.BallHeight);
            w.kernel.Frames(1);
        }
        // The splash stands at least its minimum (0.8 s): long enough for the dots to come and go and the ball to land and rise.
        Assert.Equal([".", "..", "..."], dots.OrderBy(d => d.Length));
        Assert.InRange(heights.Max(), LoadingScreen.BounceHeight * 0.9f, LoadingScreen.BounceHeight);
        Assert.InRange(heights.Min(), 0f, LoadingScreen.BounceHeight * 0.1f);

        w.Until(() => w.kernel.Scenes.ActiveSceneName != "Init", what: "the end of loading");
        w.kernel.Frames(2);
        Assert.Null(Loading(w));
    }

    [Fact]
    public void The_first_songs_fade_over_the_loading_screen_says_loading_once()
    {
        // The first start plays the song at once: the fader's own "Loading" comes over the start-up screen.
        using var w = new ShellWorld(new InMemoryPreferenceStore());
        var both = 0;
        var faderSaid = 0;
        for (var i = 0; i < 600 && !w.InGame; i++)
        {
            w.kernel.Frames(1);
            if (Loading(w) is not { } screen || !w.fader.IsOnScreen || !w.fader.text.Visible)
            {
                continue;
            }
            faderSaid++;
            if (screen.Root.Get<Label>("LoadingText").Visible || screen.Root.Get<Label>("LoadingDots").Visible)
            {
                both++;
            }
        }
        Assert.True(faderSaid > 0, "the fader never said loading over the start-up screen");
        Assert.Equal(0, both);
    }

    static void ReadyToClick(ShellWorld w)
    {
        w.Until(() => w.InGame && RunFlow.Of(w.kernel) is { Screen: RunScreen.TapToPlay } && !w.fader.isAnimated && !w.fader.canvas.ActiveSelf,
            what: "the run's click-to-play");
        w.kernel.Frames(2);
    }

    /// <summary>
    /// After the first session (which shows the steer hint and so only the prompt's words), a
    /// later run's prompt carries its own swinging mouse.
    /// </summary>
    [Fact]
    public void A_later_runs_prompt_waits_in_the_themes_colour_with_a_swinging_mouse_and_a_click_on_its_words_starts_the_run()
    {
        var prefs = new InMemoryPreferenceStore();
        using (var first = new ShellWorld(prefs))
        {
            ReadyToClick(first);
            Assert.False(first.kernel.Instances.Get<UIController>()!.gameui!.GetComponent<ClickToPlay>()!.ShowsMouse);
            first.kernel.PressAt(first.kernel.Control("ClickToPlayText").Rect.Center);
            Assert.True(first.kernel.Instances.Get<GameController>()!.game, "the first click did not start the run");
        }
        using var w = new ShellWorld(prefs);
        w.Until(() => w.kernel.Scenes.ActiveSceneName == Util.HomeSceneName, what: "the home");
        Ballad.UI.Util.GoToGamePlay("ode_to_joy.mp3");
        ReadyToClick(w);
        Assert.False(w.kernel.Instances.Get<SteerHint>()!.IsShown);
        var prompt = w.kernel.Instances.Get<UIController>()!.gameui!.GetComponent<ClickToPlay>()!;
        Assert.True(prompt.IsShown);
        Assert.True(prompt.ShowsMouse);
        Assert.NotNull(w.kernel.Control("ClickToPlayMouse"));
        var words = w.kernel.Control<Label>("ClickToPlayText");
        Assert.Equal(w.root.Texts.GetLocalizedValue("CLICK_TO_PLAY"), words.Text);
        var text = w.kernel.Instances.Get<Backdrop>()!.scenery.text;
        Assert.Equal((byte)MathF.Round(text.b * 255f), words.Color.B);

        var offsets = new List<float>();
        var alphas = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            w.kernel.Frames(1);
            offsets.Add(prompt.MouseOffset);
            alphas.Add(words.Alpha);
            // It moves: the window draws each of its frames, not only a few a second.
            Assert.False(w.kernel.Activity.Still);
            // The trail is off the side the mouse leaves: behind it, never ahead.
            var moving = offsets.Count > 1 ? MathF.Sign(offsets[^1] - offsets[^2]) : 0f;
            var trail = w.kernel.Control("ClickToPlayTrail1");
            if (moving != 0f)
            {
                Assert.Equal(-moving, MathF.Sign(trail.Offset.X - prompt.MouseOffset));
            }
        }
        Assert.True(offsets.Min() < -HandEffect.Swing * 0.8f && offsets.Max() > HandEffect.Swing * 0.8f, $"{offsets.Min()}..{offsets.Max()}");
        Assert.True(alphas.Max() - alphas.Min() > 0.3f, "the words do not pulse");

        // The prompt takes no click: one on its very words reaches the panel and starts the run.
        w.kernel.PressAt(words.Rect.Center);
        Assert.True(w.kernel.Instances.Get<GameController>()!.game, "the click on the prompt did not start the run");
        Assert.False(prompt.IsShown);
    }

    [Fact]
    public void A_store_that_cannot_keep_progress_is_said_along_the_top_over_the_scene_changes_for_its_seconds()
    {
        using var folder = new TempFolder();
        var host = new HostServices(new DataPaths(folder.Path, Path.Combine(AppContext.BaseDirectory, "assets")), new InMemoryPreferenceStore())
        {
            ProgressNotSaved = true,
            SystemLanguage = () => "French",
        };
        using var root = GameRoot.Start(host, new StartOptions());
        root.Kernel.Frames(1);
        var notice = ScreenManager.Of(root.Kernel).FindScreen<SaveNotice>();
        Assert.NotNull(notice);
        Assert.Equal(root.Texts.GetLocalizedValue("CANT_SAVE_PROGRESS"), root.Kernel.Control<Label>("SaveNoticeText").Text);
        Assert.NotEqual("CANT_SAVE_PROGRESS", root.Kernel.Control<Label>("SaveNoticeText").Text);

        // It lives beside the managers, not in the start-up scene, so the next scene keeps it; it goes after its seconds.
        Assert.Same(root.Kernel.Scenes.Persistent, notice!.GameObject.Scene);
        root.Kernel.Seconds(SaveNotice.ShownSeconds - 1f);
        Assert.True(notice.IsShown);
        Assert.InRange(notice.Root.Alpha, 0.9f, 1f);
        root.Kernel.Seconds(1.1f);
        Assert.False(notice.IsShown);
    }

    [Fact]
    public void A_store_that_keeps_progress_says_nothing()
    {
        using var w = new ShellWorld(new InMemoryPreferenceStore());
        w.kernel.Frames(1);
        Assert.Null(ScreenManager.Of(w.kernel).FindScreen<SaveNotice>());
    }

    [Fact]
    public void The_language_popup_asked_for_at_start_opens_over_the_loading_screen()
    {
        using var w = new ShellWorld(new InMemoryPreferenceStore(), new StartOptions { OpenPopup = Ballad.Locale.LanguageSelection.ScreenName });
        w.kernel.Frames(1);
        var popup = ScreenManager.Of(w.kernel).FindScreen<Ballad.Locale.LanguageSelection>();
        Assert.NotNull(popup);
        Assert.True(popup!.Layer > Loading(w)!.Layer);
        Assert.Same(popup, ScreenManager.Of(w.kernel).Top);
    }
}
