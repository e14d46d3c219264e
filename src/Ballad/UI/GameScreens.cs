using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.UI;

/// <summary>
/// Puts the screens of a game scene on the panels the scene builder made: the top bar and the
/// level panel on "LevelUI", the pause, continue and result screens on their panels; and
/// connects the score, diamonds, sounds and flash the track and ball report.
/// </summary>
public static class GameScreens
{
    public static void Attach(Scene scene) => Attach(scene, RunScreenServices.Default);

    public static void Attach(Scene scene, RunScreenServices services)
    {
        var ui = scene.Kernel.Instances.Get<UIController>();
        var gc = scene.Kernel.Instances.Get<GameController>();
        if (ui is null || gc is null)
        {
            return;
        }
        if (ui.pauseui is { } pause && pause.GetComponent<PauseUI>() is null)
        {
            pause.AddComponent<PauseUI>().services = services;
        }
        var panel = ui.levelUI ?? scene.CreateObject("LevelUI");
        var wallet = services.Wallet ?? gc.Kernel.Instances.Get<Wallet>();
        services = services with { Wallet = wallet };
        if (panel.GetComponent<TopBar>() is null)
        {
            var bar = panel.AddComponent<TopBar>();
            bar.Observe(wallet);
            bar.boards = services.Boards;
            panel.AddComponent<LevelUI>();
        }
        if (ui.gameover is { } over && over.GetComponent<GameCompletedUI>() is null)
        {
            var result = over.AddComponent<GameCompletedUI>();
            result.services = services;
            result.flow = RunFlow.Of(gc.Kernel);
        }
        if (ui.continueui is { } cont && cont.GetComponent<ContinueUI>() is null)
        {
            cont.AddComponent<ContinueUI>().services = services;
        }
        if (ui.gameui is { } tap && tap.GetComponent<GameUI>() is { hand: null } gameUI)
        {
            gameUI.hand = scene.CreateObject("HandEffect", tap.Transform).AddComponent<HandEffect>();
        }
        if (ui.gameui is { } waiting && waiting.GetComponent<ClickToPlay>() is null)
        {
            waiting.AddComponent<ClickToPlay>().Use(services);
        }
        var flow = RunFlow.Of(gc.Kernel);
        if (flow is not null)
        {
            flow.achievements = services.Achievements;
            flow.firstSession = services.FirstSession;
        }
        if (ui.fallhelp is { } fall && fall.GetComponent<FallHelp>() is null)
        {
            var help = fall.AddComponent<FallHelp>();
            help.services = services;
            help.flow = flow;
        }
        if (flow is not null && gc.Kernel.Instances.Get<SteerHint>() is null)
        {
            var hintHolder = scene.CreateObject("SteerHint", ui.Transform);
            hintHolder.SetActive(false);
            hintHolder.AddComponent<SteerHint>().Follow(flow, services);
        }
        // Notices of achievements reached in this scene (a best score, revives, replays) show here.
        if (services.Achievements is AchievementBook book && gc.Kernel.Instances.Get<AchievementNotice>() is null)
        {
            var holder = scene.CreateObject("AchievementNotice", ui.Transform);
            holder.SetActive(false);
            var notice = holder.AddComponent<AchievementNotice>();
            notice.services = services;
            notice.Listen(book, flow);
        }
        var parts = gc.Kernel.Instances;
        gc.ScoreShown = (points, score, combo) => parts.Get<TopBar>()?.UpdateScore(points, score, combo);
        if (wallet is not null && gc.GameObject.GetComponent<PickupKeeper>() is null)
        {
            var keeper = gc.GameObject.AddComponent<PickupKeeper>();
            keeper.wallet = wallet;
            keeper.run = gc;
            keeper.flow = flow;
        }
        gc.Kernel.Instances.Set<IRunScreens>(new Screens(gc.Kernel.Instances, wallet));
    }

    /// <summary>The track's reports shown on these screens and heard through the sound manager.</summary>
    sealed class Screens(CurrentInstances parts, Wallet? wallet) : IRunScreens
    {
        // The stage blend reads the progress from the ball's hit count itself, as the panel computes
        // it: the panel's copy is stale during a preparation until its own turn comes.
        public float destinationProgress => NoRunScreens.BallProgress(parts);

        public float progressFill => parts.Get<LevelUI>()?.fill ?? NoRunScreens.BallProgress(parts);

        // Picked-up diamonds go to the balance at once, stored whenever the run stops (PickupKeeper);
        // the result screen only counts them up.
        public void CollectDiamonds(int count) => wallet?.Collect(Math.Max(0, count), Income_Type.COLLECT_DIAMOND);

        public void PlayDiamond() => parts.Get<SoundManager>()?.PlayDiamond();

        public void PlayCheckPoint() => parts.Get<SoundManager>()?.PlayCheckPoint();

        public void FadeInFlash(int perfectCount)
        {
            if (parts.Get<UIController>() is not { } controller)
            {
                return;
            }
            if (parts.Get<UnlockNewSong>() is not null)
            {
                controller.flashAlpha = 0f;
            }
            else
            {
                controller.FadeInFash(perfectCount);
            }
        }
    }
}
