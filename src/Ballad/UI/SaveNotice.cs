using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// Says once, in a strip along the top for the first seconds of the game, that progress will not
/// be saved (the host's store cannot be written). Over every scene and taking no clicks; it fades
/// out over its last second and then leaves.
/// </summary>
public sealed class SaveNotice : Screen
{
    public const float ShownSeconds = 8f;

    public Func<string, string> localize = key => key;

    public override int Layer => 1000;

    Label text = null!;
    float t;

    protected override void Build(Panel root)
    {
        var strip = root.Add(new Panel { Name = "SaveNoticeStrip", Color = new UiColor(60, 10, 30, 204) });
        strip.Row(0f, 34f);
        text = strip.Add(new Label("SaveNoticeText", "", 16f) { Color = new UiColor(255, 220, 225) });
        text.Stretch(8f, 0f, 8f, 0f);
    }

    protected override void OnEnter()
    {
        t = 0f;
        text.Text = localize("CANT_SAVE_PROGRESS");
    }

    protected internal override void Update()
    {
        t += Time.UnscaledDeltaTime;
        Root.Alpha = Math.Clamp(ShownSeconds - t, 0f, 1f);
        if (t >= ShownSeconds)
        {
            Hide();
        }
    }
}
