using Ballad.Analytics;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.UI;

/// <summary>
/// The start-up scene's loading screen: waits until the tuning and the song catalog are ready,
/// then opens the home scene without a fade-in, or on the very first start goes straight into a
/// run of the current song. A song handed in on the command line plays instead of either.
/// </summary>
public sealed class LoadingScript : Component
{
    public bool moved;
    public float cacheAdTime;
    /// <summary>
    /// The splash shows at least this long, so a fast start does not flash it; past it the game
    /// goes on as soon as the tuning and the catalog are ready (it used to wait 3 s whatever).
    /// </summary>
    public float loadingTime = MinimumSplash;

    public const float MinimumSplash = 0.8f;

    /// <summary>The tuning is loaded (fetched, or given up on at the time limit); set by the composition root.</summary>
    public Func<bool> tuningReady = () => true;
    public double startWaitTime;

    /// <summary>How long the tuning fetch may take before loading ends with the values at hand.</summary>
    public TimeSpan loadingTimeLimit = RemoteCfg.LoadingTimeLimit;

    /// <summary>A song to play at once instead of the home screen (the command line's), with its chart.</summary>
    public Item? startSong;
    public byte[]? startChart;
    public string? startChartError;

    /// <summary>The catalog's readiness; set by the composition root.</summary>
    public Func<bool> catalogReady = () => true;

    protected override void Start()
    {
        Log.Info("location: LOADING_GAME");
        AnalyticHelper.Of(Kernel)?.SetCurrentLocation(LOCATION_NAME.LOADING_GAME);
        startWaitTime = Time.UnscaledTime;
        if (Instance<Configuration>() is { } cfg && cfg.settings.IntroIsOn())
        {
            cfg.showFacebookLogin = false;
            cfg.showDailyGift = false;
            cfg.isTutorial = true;
        }
    }

    protected internal override void Update()
    {
        var cfg = Instance<Configuration>();
        if (cfg is null || cfg.gameloaded)
        {
            return;
        }
        // The loading screen animates until it is done.
        Kernel.Activity.Moving();
        var waited = Time.UnscaledTime - startWaitTime;
        // A song asked for on the command line plays as soon as loading is done, without the splash time.
        if ((waited > loadingTime || startSong is not null) && tuningReady() && catalogReady() && !moved)
        {
            var first = cfg.settings.IntroIsOn();
            if (startSong is not null)
            {
                moved = true;
                cfg.GameLoaded(first);
                SceneFader.Of(Kernel).GoToGamePlay(startSong, startChart, startChartError);
            }
            else if (first)
            {
                moved = true;
                var id = Instance<CoreData>()?.progress.GetCurrentSong()?.path;
                cfg.GameLoaded(true);
                SceneFader.Of(Kernel).GoToGamePlay(id);
            }
            else
            {
                cfg.GameLoaded(false);
                if (Instance<SceneFader>() is { } fader)
                {
                    fader.allowFadeIn = false;
                }
                Kernel.Scenes.LoadScene(Util.HomeScene());
            }
        }
        else if (waited > loadingTimeLimit.TotalSeconds)
        {
            // The fetch had its time: loading ends with the values at hand.
            Instance<RemoteCfg>()?.EndLoad(false);
        }
    }
}
