using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The one route of the back key (Escape, the mouse's back button), and the app going to the
/// background during a run. The key first puts time back to normal speed and does nothing more
/// while a scene change runs or the blocking overlay is up; then it closes the first open popup
/// of <see cref="PopupOrder"/> as its own close button would, then any other popup from the top
/// down; then the home closes its open page or asks to quit; in a game scene it pauses a running
/// run, leaves it from the pause screen, cancels the continue screen, and goes home from the
/// tap-to-play panel or the result screen; left on the loading screen by a song that failed, it quits.
/// </summary>
public sealed class BackKey : Component
{
    /// <summary>
    /// The popups the key closes first, in this order whatever is drawn over what: quit question,
    /// messages, free video, languages, tips, leaderboard, daily gift, credits, file selector (which first goes
    /// up a folder), new songs (skipped) and the developer panel.
    /// </summary>
    public static readonly Type[] PopupOrder =
    [
        typeof(ExitPopUp), typeof(MessageBox), typeof(MessagePopup), typeof(FreeVideo), typeof(LanguageSelection),
        typeof(Tips), typeof(BoardManager), typeof(DailyGift), typeof(Credit), typeof(FileSelector), typeof(UnlockNewSong), typeof(DevInfo),
    ];

    protected override void Awake() => Kernel.ApplicationPause += OnApplicationPause;

    protected override void OnDestroy() => Kernel.ApplicationPause -= OnApplicationPause;

    // The current instances of this kernel only (another world's may be alive beside it).
    GameController? Game => Instance<GameController>();
    UIController? Ui => Instance<UIController>();
    SceneFader? Fader => Instance<SceneFader>();

    bool Paused => Ui?.pauseui is { ActiveSelf: true };

    ScreenManager Screens => ScreenManager.Of(Kernel);

    protected internal override void Update()
    {
        if (Input.KeyPressed(NavKey.Pause) && Game is { game: true } running && !Paused)
        {
            running.Pause();
        }
        if (!Input.BackPressed)
        {
            return;
        }
        Input.ConsumeBack();
        // The pause screen holds time at zero until it leaves; everything else runs at normal speed.
        if (!Paused)
        {
            Time.TimeScale = 1f;
        }
        if (Fader is { } fader && (fader.isAnimated || fader.IsBlocking))
        {
            return;
        }
        // A house ad over everything takes the key first: it closes, as its button says.
        if (Screens.Shown.LastOrDefault(s => s is HouseAdScreen { IsShown: true }) is { } ad && ad.OnBack())
        {
            return;
        }
        if (OpenPopup() is { } popup)
        {
            popup.OnBack();
            return;
        }
        // The home (its page or the quit question) and the run's screens (pause, continue, result).
        foreach (var s in Screens.Receiving)
        {
            if (s.OnBack())
            {
                return;
            }
        }
        InGame();
    }

    /// <summary>The popup the key closes: the first open one of the order, else the topmost open one.</summary>
    Screen? OpenPopup()
    {
        var open = Screens.Shown.Where(s => s.IsShown && s is not PopupUI { IsClosing: true }).ToList();
        foreach (var type in PopupOrder)
        {
            if (open.LastOrDefault(s => s.GetType() == type) is { } s)
            {
                return s;
            }
        }
        // Popups the order does not name (rate prompts, an achievement's notice, a song's details).
        return open.LastOrDefault(s => s is HomePopup or PopupUI);
    }

    /// <summary>The game scene's cases no screen took: a running run pauses; before it starts, the game goes home.</summary>
    void InGame()
    {
        var gc = Game;
        var ui = Ui;
        if (gc is { game: true })
        {
            gc.Pause();
        }
        else if (ui?.gameui is { ActiveSelf: true } && ui.gameover?.GetComponent<GameCompletedUI>() is { } result)
        {
            // The tap-to-play panel leaves the game scene as the result screen does.
            gc?.SaveScore();
            result.Back();
        }
        else if (gc is null && Kernel.Scenes.FindObjectOfType<LoadingScript>() is { moved: true })
        {
            // Left on the loading screen (the command line's song failed): there is nowhere to go back to.
            Kernel.Quit();
        }
    }

    void OnApplicationPause(bool paused)
    {
        if (paused && Game is { game: true } gc && !Paused)
        {
            gc.Pause();
        }
    }
}
