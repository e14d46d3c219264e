using System.Numerics;
using Ballad.Analytics;
using Ballad.Audio;
using Ballad.Engine;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The base of every popup: a modal screen over the page whose "Window" panel slides down from
/// <see cref="moveY"/> above its place (or fades in), closes with the reverse motion and, when
/// <see cref="animate"/> is AUTO, closes itself after <see cref="autoCloseTime"/>. Motions run on
/// real time, so they play while the game is paused.
/// </summary>
public abstract class PopupUI : Screen
{
    /// <summary>Seconds of each show and hide motion.</summary>
    public const float MotionSeconds = 0.3f;

    public PopUpAnimate animate = PopUpAnimate.SLIDEDOWN;
    public bool destroyOnClose = true;
    public float moveY = 820f;
    public float autoCloseTime = 5f;

    /// <summary>The dimmed full-canvas backdrop under the window.</summary>
    public Image bg = new() { Name = "Background", Color = new UiColor(8, 4, 24, 150), BlocksPointer = true };

    /// <summary>The moving part; the controls hang under it.</summary>
    public Panel Window { get; } = new() { Name = "Window" };

    // Real seconds left of the pending automatic close; negative while none is pending.
    float closeCoroutine = -1f;
    float motion = -1f;
    bool hiding;

    public override int Layer => 100;
    public override bool Modal => true;

    /// <summary>Raised once the popup is gone (after its hide motion).</summary>
    public event Action? Closed;

    public bool IsClosing => hiding;

    protected sealed override void Build(Panel root)
    {
        root.Add(bg).Stretch();
        root.Add(Window).Stretch();
        BuildWindow(Window);
    }

    /// <summary>Makes the popup's controls under its window.</summary>
    protected abstract void BuildWindow(Panel window);

    protected override void OnEnter()
    {
        hiding = false;
        motion = 0f;
        Window.Visible = true;
        ApplyMotion();
        if (animate == PopUpAnimate.AUTO)
        {
            closeCoroutine = autoCloseTime;
        }
    }

    /// <summary>Starts the automatic close over (a message whose text changed).</summary>
    protected void RestartAutoClose()
    {
        if (animate == PopUpAnimate.AUTO)
        {
            closeCoroutine = autoCloseTime;
        }
    }

    protected internal override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (closeCoroutine >= 0f && !hiding)
        {
            closeCoroutine -= dt;
            if (closeCoroutine < 0f)
            {
                Close();
            }
        }
        if (motion < 0f)
        {
            return;
        }
        motion = MathF.Min(MotionSeconds, motion + dt);
        ApplyMotion();
        if (motion >= MotionSeconds)
        {
            motion = -1f;
            if (hiding)
            {
                Finish();
            }
        }
    }

    void ApplyMotion()
    {
        var t = Math.Clamp(motion / MotionSeconds, 0f, 1f);
        var slides = animate is PopUpAnimate.SLIDEDOWN or PopUpAnimate.AUTO || (hiding && animate == PopUpAnimate.FADEIN_SLIDEUP);
        if (hiding)
        {
            // Exponential ease-in back up to moveY above.
            var e = t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            Window.Offset = slides ? new Vector2(0f, -moveY * e) : Vector2.Zero;
            bg.Alpha = 1f - t;
        }
        else if (slides)
        {
            // Exponential ease-out from moveY above down to its place.
            var e = t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            Window.Offset = new Vector2(0f, -moveY * (1f - e));
            bg.Alpha = t;
        }
        else
        {
            Window.Offset = animate == PopUpAnimate.FADEIN_SLIDEUP ? new Vector2(0f, 40f * (1f - t)) : Vector2.Zero;
            Window.Alpha = t;
            bg.Alpha = t;
        }
    }

    /// <summary>Closes as the close button does: click sound (not for AUTO), the hide motion, then gone.</summary>
    public virtual void Close()
    {
        if (hiding || !IsShown)
        {
            return;
        }
        if (animate != PopUpAnimate.AUTO)
        {
            Instance<Audio.SoundManager>()?.PlayGameButton();
        }
        AnalyticHelper.Of(Kernel)?.SetCurrentLocation(LOCATION_NAME.POPUP_CLOSE, true);
        hiding = true;
        closeCoroutine = -1f;
        motion = 0f;
        if (animate == PopUpAnimate.FADEIN)
        {
            Window.Visible = false;
        }
    }

    void Finish()
    {
        hiding = false;
        Window.Offset = Vector2.Zero;
        Window.Alpha = 1f;
        bg.Alpha = 1f;
        Closed?.Invoke();
        if (destroyOnClose)
        {
            Destroy(GameObject);
        }
        else
        {
            Hide();
        }
    }

    public override bool OnBack()
    {
        Close();
        return true;
    }
}
