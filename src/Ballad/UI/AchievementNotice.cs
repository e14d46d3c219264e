using System.Globalization;
using Ballad.Core.Progress;
using Ballad.Game;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The game scene's notice of an achievement just reached (a best score, revives, replays), with
/// its reward to claim. Notices raised while the ball is in the air wait until the run stops, so
/// a notice never takes the pointer from the steering.
/// </summary>
public sealed class AchievementNotice : Screen
{
    public override int Layer => 35;
    public override bool Modal => true;

    public RunScreenServices services = RunScreenServices.Default;

    readonly Queue<AchievementObj> queue = new();
    AchievementObj? shown;
    Label title = null!;
    Label reward = null!;
    AchievementBook? book;

    /// <summary>The notice on show, if any.</summary>
    public AchievementObj? Shown => shown;

    /// <summary>A title as the achievement list writes it: the score kinds with their target, the others by name.</summary>
    public static string TitleOf(AchievementObj a, Func<string, string> localize) => a.IsScoreKind
        ? localize("SCORE_REACH_X").Replace("{0}", Util.KiloFormat(a.value), StringComparison.Ordinal)
        : localize(a.type.ToString());

    protected override void Build(Panel root)
    {
        root.Add(new Panel { Name = "Backdrop", Color = RunLook.Dim, BlocksPointer = true }).Stretch();
        var window = root.Add(new Panel { Name = "NoticeWindow", Color = RunLook.Glass, CornerRadius = 18f });
        window.Place(Anchor.Center, 0f, 0f, 400f, 280f);
        window.Add(new Label("NoticeHeading", services.Localize("ACHIEVEMENTS"), 22f) { Outline = true, Color = RunLook.Gold }).Row(18f, 30f, 20f);
        title = window.Add(new Label("NoticeTitle", "", 28f) { Outline = true, Wrap = true });
        title.Row(56f, 80f, 20f);
        reward = window.Add(new Label("NoticeReward", "", 30f) { Outline = true, Color = RunLook.Diamond });
        reward.Row(140f, 44f, 20f);
        RunLook.Button(window, "ClaimNotice", services.Localize("CLAIM"), Anchor.Bottom, 0f, -20f, 200f, 56f, primary: true).Clicked += Claim;
    }

    RunFlow? flow;

    /// <summary>Listens to the book's notices for as long as the scene lives; the flow says when the run stops.</summary>
    public void Listen(AchievementBook achievements, RunFlow? runFlow)
    {
        book = achievements;
        book.NoticeRequested += Enqueue;
        Kernel.Instances.Set(this);
        flow = runFlow;
        if (flow is not null)
        {
            flow.ScreenChanged += OnRunScreen;
        }
    }

    protected override void OnDestroy()
    {
        if (Kernel.Instances.Get<AchievementNotice>() == this)
        {
            Kernel.Instances.Set<AchievementNotice>(null);
        }
        if (book is not null)
        {
            book.NoticeRequested -= Enqueue;
        }
        if (flow is not null)
        {
            flow.ScreenChanged -= OnRunScreen;
        }
    }

    /// <summary>Notices waiting.</summary>
    public int Waiting => queue.Count;

    void Enqueue(AchievementObj a)
    {
        queue.Enqueue(a);
        if (shown is null && !Running)
        {
            Next();
        }
    }

    bool Running => flow?.Screen == RunScreen.Playing;

    void OnRunScreen(RunScreen screen)
    {
        if (screen != RunScreen.Playing && shown is null && queue.Count > 0)
        {
            Next();
        }
    }

    void Next()
    {
        if (!queue.TryDequeue(out var a))
        {
            shown = null;
            Hide();
            return;
        }
        shown = a;
        if (!IsShown)
        {
            Show();
        }
        title.Text = TitleOf(a, services.Localize);
        reward.Text = "◆ " + a.diamonds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Puts the notices away unclaimed (their rewards wait in the achievement list).</summary>
    public void Clear()
    {
        queue.Clear();
        shown = null;
        Hide();
    }

    /// <summary>The reward is paid once through the wallet, then the next notice shows.</summary>
    public void Claim()
    {
        if (shown is { } a && book is not null && services.Wallet is { } wallet && book.TryClaim(a, wallet))
        {
            Instance<Audio.SoundManager>()?.PlayCoins();
        }
        Next();
    }

    public override bool OnBack()
    {
        Claim();
        return true;
    }
}
