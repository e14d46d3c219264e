using System.Numerics;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>The home screen's look: colours and the few ways its controls are made.</summary>
public static class HomeUi
{
    public static readonly UiColor Back = new(24, 18, 52);
    public static readonly UiColor Card = new(255, 255, 255, 28);
    public static readonly UiColor CardLocked = new(0, 0, 0, 70);
    public static readonly UiColor Accent = new(0, 248, 254);
    public static readonly UiColor Gold = new(255, 214, 90);
    public static readonly UiColor Green = new(90, 210, 120);
    public static readonly UiColor Dim = new(255, 255, 255, 150);

    public static Label Text(Widget parent, string name, string text, float size, Vector2 anchor, float x, float y, float w, float h, TextAlignment align = TextAlignment.Center)
    {
        var l = parent.Add(new Label(name, text, size) { Align = align });
        l.Place(anchor, x, y, w, h);
        return l;
    }

    public static Button Btn(Widget parent, string name, string text, Vector2 anchor, float x, float y, float w, float h, Action onClick, UiColor? color = null, float fontSize = 22f)
    {
        var b = parent.Add(new Button(name, text) { FontSize = fontSize });
        if (color is { } c)
        {
            b.Color = c;
        }
        b.Place(anchor, x, y, w, h);
        b.Clicked += onClick;
        return b;
    }

    /// <summary>A shown or hidden star mark.</summary>
    public static string Stars(int stars) => new string('★', Math.Clamp(stars, 0, 3)) + new string('☆', 3 - Math.Clamp(stars, 0, 3));
}

/// <summary>
/// A popup of the home screen: a dimmed backdrop over everything, a window in the middle with a
/// title and a close button. The back key closes it.
/// </summary>
public abstract class HomePopup : Screen
{
    public override int Layer => 10;
    public override bool Modal => true;

    protected virtual float WindowHeight => 460f;
    protected virtual bool HasClose => true;

    public Panel Window { get; private set; } = null!;
    public Label Title { get; private set; } = null!;

    protected HomeServices Services => HomeManager.instance?.services ?? throw new InvalidOperationException("no home screen");

    protected string T(string key) => Services.Text(key);

    protected sealed override void Build(Panel root)
    {
        root.Add(new Panel { Name = "Backdrop", Color = new UiColor(0, 0, 0, 170), BlocksPointer = true }).Stretch();
        Window = root.Add(new Panel { Name = "Window", Color = new UiColor(44, 34, 92), CornerRadius = 18f, Border = new UiColor(255, 255, 255, 60) });
        Window.Place(Anchor.Center, 0f, 0f, 430f, WindowHeight);
        Title = HomeUi.Text(Window, "Title", "", 28f, Anchor.Top, 0f, 14f, 360f, 40f);
        if (HasClose)
        {
            HomeUi.Btn(Window, "Close", "✕", Anchor.TopRight, -8f, 8f, 44f, 44f, Close);
        }
        BuildWindow(Window);
    }

    protected abstract void BuildWindow(Panel window);

    public virtual void Close()
    {
        SoundPlay();
        Hide();
    }

    protected static void SoundPlay() => Audio.SoundManager.instance?.PlayGameButton();

    public override bool OnBack()
    {
        Close();
        return true;
    }
}
