using System.Numerics;
using Ballad.Audio;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Platform;
using Ballad.Services;
using Ballad.Tests.Core.Progress;
using Ballad.Tests.Game;
using Ballad.UI;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>What the run screens asked of the scene flow and the share.</summary>
sealed class RecordingNavigation : IRunNavigation, IShareTarget, IRewardedVideo
{
    public readonly List<string> Calls = [];
    public readonly List<string> Messages = [];
    public string? Clipboard;
    public string? PictureName;
    /// <summary>Set to fail the capture with this text.</summary>
    public string? CaptureError;
    public bool VideoAvailable { get; set; }
    public int Fetches;

    public void GoToGamePlay(string songId) => Calls.Add("play " + songId);
    public void GoHome() => Calls.Add("home");
    /// <summary>Set to show the messages as the game does, in message popups of this kernel.</summary>
    public Kernel? PopupsIn;

    public void ShowMessage(string text, int func, bool showCloseButton)
    {
        Messages.Add(text);
        if (PopupsIn is { } kernel)
        {
            Util.ShowMessage(kernel, text, func, showCloseButton);
        }
    }

    public void CapturePicture(string fileName, Action<string> saved, Action<string> failed)
    {
        PictureName = fileName;
        if (CaptureError is { } e)
        {
            failed(e);
        }
        else
        {
            saved("/pictures/" + fileName);
        }
    }

    public void SetClipboardText(string text) => Clipboard = text;

    public readonly List<string?> Shown = [];

    public void Init() { }
    public bool IsAdVideoAvailable() => VideoAvailable;
    public void CacheAdVideo() => Fetches++;
    public void ShowAdVideo(string? placement) => Shown.Add(placement);
    public void AppPause(bool paused) { }
    public void CloseVideo() => VideoClosed?.Invoke();
    public void FailVideo(string error) => VideoShowFailed?.Invoke(error);
    public void SkipVideo() => VideoSkipped?.Invoke();
    public event Action? VideoSkipped;

    public event Action? VideoClosed;
    public event Action? VideoClicked { add { } remove { } }
    public event Action<string>? VideoShowFailed;
}

/// <summary>
/// A game scene with its screens, started through the root, whose catalog holds only
/// "test.mp3" (the song played) and the songs a test adds.
/// </summary>
sealed class RunScreensWorld : IDisposable
{
    public readonly GameWorld world;
    public readonly FakeCatalog catalog = new();
    public readonly RecordingAchievements achievements = new();
    public readonly RecordingNavigation nav = new();
    public readonly ProgressStore progress;

    public void Dispose() => world.Dispose();

    public RunScreensWorld(int noteCount = 60, int diamonds = 0, Action<FakeCatalog>? songs = null, Action? tune = null, IPreferenceStore? store = null,
        DeploymentSettings? settings = null, bool realAchievements = false)
    {
        var prefs = store ?? new InMemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Diamonds, diamonds);
        world = new GameWorld(noteCount: noteCount, tune: tune, prefs: prefs, settings: settings);
        catalog.Add("test.mp3", SONGTYPE.OPEN);
        songs?.Invoke(catalog);
        var songList = world.root.Catalog.songList;
        songList.Clear();
        foreach (var (path, song) in catalog.SongList)
        {
            songList.Add(path, song);
        }
        progress = world.root.Progress.progress;
        GameScreens.Attach(world.kernel.Scenes.ActiveScene, new RunScreenServices
        {
            Navigation = nav,
            Catalog = world.root.Songs,
            Achievements = realAchievements ? world.root.Achievements : achievements,
            Share = nav,
            Ads = settings is not null ? world.root.Ads : world.kernel.Scenes.ActiveScene.CreateObject("Ads").AddComponent(new AdsManager(nav, new AdsContext
            {
                ShowMessage = key => nav.ShowMessage(world.root.Texts.GetLocalizedValue(key), 0, true),
                Credit = (amount, type) =>
                {
                    world.root.Wallet.Credit(amount, type);
                    return true;
                },
                Prefs = (AtomicPreferenceStore)world.kernel.Prefs,
            })),
            FirstSession = () => world.root.Settings.isTutorial,
        });
        // The ball drops onto the first tile before the run can start.
        world.Seconds(0.5f);
    }

    public GameController gc => world.gc;
    public RunFlow Flow => RunFlow.Of(kernel)!;

    /// <summary>The run ends for good where it stands: the flow records it and puts up the result.</summary>
    public void EndRun() => Flow.EndRun();
    public GameObject ResultPanel => world.ui.gameover!;
    public GameObject ContinuePanel => world.ui.continueui!;
    public GameCompletedUI Result => ResultPanel.GetComponent<GameCompletedUI>()!;
    public ContinueUI Continue => ContinuePanel.GetComponent<ContinueUI>()!;
    public Kernel kernel => world.kernel;

    /// <summary>Presses a control of the screens by its name, with the pointer.</summary>
    public void Press(string name) => kernel.Press(name);

    /// <summary>A label's text on the screens that take input.</summary>
    public string Text(string name) => kernel.Control<Label>(name).Text;

    /// <summary>The control of that name is on a screen that takes input and visible.</summary>
    public bool Showing(string name)
    {
        var screens = ScreenManager.Of(kernel);
        screens.Layout();
        return screens.FindControl(name) is not null;
    }

    /// <summary>Starts a run steered by the auto-play switch and lets it go for a while.</summary>
    public void Play(float seconds)
    {
        world.settings.isAutoPlay = true;
        world.Tap();
        world.Seconds(seconds);
        Assert.True(gc.game, $"the run ended early: result {ResultPanel.ActiveSelf} continue {ContinuePanel.ActiveSelf} score {gc.score} ui {world.ui.gameui!.ActiveSelf} events {string.Join(",", gc.songEvents.Select(e => e.status))}");
    }

    /// <summary>Steers hard to the side until the ball leaves the track and the run stops.</summary>
    public void Fall()
    {
        world.settings.isAutoPlay = false;
        world.kernel.Input.SetPointer(true, new Vector2(0f, world.kernel.Input.ScreenSize.Y * 0.5f));
        for (var i = 0; i < 900 && gc.game; i++)
        {
            world.Frames(1);
        }
        world.kernel.Input.SetPointer(false, Vector2.Zero);
        world.Frames(1);
        Assert.False(gc.game, "the ball never fell");
    }

    /// <summary>Plays the song to its end with the auto-play switch.</summary>
    public void Complete()
    {
        world.settings.isAutoPlay = true;
        world.Tap();
        for (var i = 0; i < 60 * 120 && !ResultPanel.ActiveSelf; i++)
        {
            world.Frames(1);
        }
        Assert.True(ResultPanel.ActiveSelf, "the song never completed");
    }
}
