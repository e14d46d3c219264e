namespace Ballad.UI;

/// <summary>How a popup comes in and goes out.</summary>
public enum PopUpAnimate
{
    SLIDEDOWN = 0,
    FADEIN = 1,
    FADEIN_SLIDEUP = 2,
    /// <summary>Slides down and closes itself after <see cref="PopupUI.autoCloseTime"/>.</summary>
    AUTO = 3,
}
