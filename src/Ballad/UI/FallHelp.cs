using Ballad.Game;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// A fall in the first session: what happened and how to steer, then try again from the first
/// tile (the default) or go on as any fall goes (continue or result).
/// </summary>
public sealed class FallHelp : Screen
{
    public override int Layer => 10;
    public override bool Modal => true;

    public RunScreenServices services = RunScreenServices.Default;
    public RunFlow? flow;

    Button tryAgain = null!;

    string L(string key) => services.Localize(key);

    protected override void Build(Panel root)
    {
        root.Add(new Panel { Name = "Backdrop", Color = RunLook.Dim, BlocksPointer = true }).Stretch();
        var window = RunLook.Column(root);
        RunLook.Text(window, "FallTitle", 170f, 56f, 34f, L("FALL_TITLE")).Color = RunLook.Gold;
        var text = RunLook.Text(window, "FallText", 240f, 150f, 24f, L("FALL_TEXT"));
        text.Wrap = true;
        tryAgain = RunLook.Button(window, "TryAgain", L("FALL_TRY_AGAIN"), Anchor.Top, 0f, 430f, 280f, 72f, primary: true);
        tryAgain.Icon = "play";
        tryAgain.Clicked += TryAgain;
        RunLook.Button(window, "SkipHelp", L("SKIP"), Anchor.Top, 0f, 530f, 180f, 50f).Clicked += Skip;
    }

    protected override void OnEnter() => Screens.SetFocus(tryAgain);

    public void TryAgain() => flow?.TryAgain();

    public void Skip() => flow?.SkipFallHelp();

    /// <summary>Escape goes on as a fall goes.</summary>
    public override bool OnBack()
    {
        Skip();
        return true;
    }
}
