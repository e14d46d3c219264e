using System.Numerics;
using Ballad.Analytics;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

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

    /// <summary>The screen analytics reports while this popup is open; null for none.</summary>
    protected virtual LOCATION_NAME? Location => null;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Location is { } location)
        {
            AnalyticHelper.Of(Kernel)?.SetCurrentLocation(location, true);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Location is not null)
        {
            AnalyticHelper.Of(Kernel)?.SetCurrentLocation(LOCATION_NAME.POPUP_CLOSE, true);
        }
    }
    public Label Title { get; private set; } = null!;

    protected HomeServices Services => Instance<HomeManager>()?.services ?? throw new InvalidOperationException("no home screen");

    /// <summary>A text of the home's table; a popup shown outside the home (the download tips) asks the texts itself.</summary>
    protected string T(string key) => Instance<HomeManager>() is { services: { } s } ? s.Text(key) : Locale.LocalizationManager.TextIn(Kernel, key);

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

    protected void SoundPlay() => Instance<Audio.SoundManager>()?.PlayGameButton();

    public override bool OnBack()
    {
        Close();
        return true;
    }
}
