using Ballad.Engine;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The message box: a text and, when asked for, a close button. Without the button a click
/// anywhere on the message closes it. A message made with func 1 returns the home screen to
/// its main page when it closes; in a game scene it cancels an open continue screen.
/// </summary>
public sealed class MessagePopup : PopupUI
{
    public const string TemplateName = "MessagePopup";

    public static MessagePopup? instance => Kernel.Ambient?.Instances.Get<MessagePopup>();

    public Label message = new("Message", "", 26f) { Wrap = true };
    public Button closeBtn = new("Close", "OK");
    public int func;

    protected override void BuildWindow(Panel window)
    {
        var box = window.Add(new Panel { Name = "Box", Color = new UiColor(44, 30, 92, 245), CornerRadius = 20f, Border = new UiColor(255, 255, 255, 60) });
        box.Place(Anchor.Center, 0f, 0f, 420f, 260f);
        box.Add(message).Stretch(24f, 20f, 24f, 96f);
        box.Add(closeBtn).Place(Anchor.Bottom, 0f, -22f, 200f, 58f);
        closeBtn.Color = new UiColor(255, 120, 210);
        closeBtn.Clicked += Close;
        // A click anywhere closes a message without a close button.
        bg.Clicked += ClickAnywhere;
        box.Clicked += ClickAnywhere;
    }

    protected override void Awake()
    {
        Kernel.Instances.Claim(this);
        base.Awake();
    }

    protected override void OnDestroy()
    {
        Kernel.Instances.Release(this);
    }

    void ClickAnywhere()
    {
        if (!closeBtn.Visible)
        {
            Close();
        }
    }

    /// <summary>Sets the text, the close action and whether the close button shows, and shows it.</summary>
    public void Set(string msg, int setFunc, bool showCloseButton)
    {
        message.Text = msg;
        func = setFunc;
        closeBtn.Visible = showCloseButton;
        Show();
    }

    /// <summary>Replaces the text; an AUTO message starts its time over.</summary>
    public void UpdateMsg(string msg)
    {
        message.Text = msg;
        RestartAutoClose();
    }

    public override void Close()
    {
        if (IsClosing || !IsShown)
        {
            return;
        }
        if (func == 1)
        {
            foreach (var home in Screens.Shown.OfType<IHomeScreen>())
            {
                if (!home.NewSongPopupOpen)
                {
                    home.ShowHome();
                }
                home.CloseTips();
            }
            // Tips shown outside the home (a download from a game scene) go as well.
            foreach (var tips in Screens.Shown.OfType<Home.Tips>().ToList())
            {
                tips.Hide();
            }
            // Only a function-1 message ends an open continue screen: the no-video notice
            // closes back onto the continue screen.
            foreach (var c in Screens.Shown.OfType<IContinueScreen>().Where(c => c.IsShown).ToList())
            {
                c.Cancel();
            }
        }
        base.Close();
    }
}
