using Ballad.Engine;
using Ballad.UI.Widgets;

namespace Ballad.Desktop;

/// <summary>
/// The --press hook: once the home screen has been up a moment, clicks the named controls one
/// after another, a few frames apart, as a player would (for screenshots of its pages and popups).
/// The name "Escape" presses the back key.
/// </summary>
public sealed class ControlPresser(IReadOnlyList<string> names)
{
    public const int FirstAfterFrames = 20;
    public const int FramesApart = 10;

    /// <summary>Frames the screen settles after the last press (and whatever it loads has come) before a --press run takes its screenshot and ends.</summary>
    public const int SettleFrames = 20;

    public const string BackKeyName = "Escape";

    int frames;
    int next;
    int sinceLast = -1;

    /// <summary>Names that matched no control: the run that asked for them failed (exit status 2).</summary>
    public int Missed { get; private set; }

    /// <summary>Names never pressed because the run ended first (the home never came up, say).</summary>
    public int Unpressed => names.Count - next;

    /// <summary>Every control was pressed and the screen has settled since.</summary>
    public bool Finished => names.Count > 0 && sinceLast >= SettleFrames;

    public void Step(Kernel kernel)
    {
        if (next >= names.Count)
        {
            if (sinceLast >= 0 && !ScreenManager.Of(kernel).Shown.Any(s => s.Busy))
            {
                sinceLast++;
            }
            return;
        }
        frames++;
        if (frames < FirstAfterFrames + next * FramesApart)
        {
            return;
        }
        var name = names[next++];
        if (next == names.Count)
        {
            sinceLast = 0;
        }
        var screens = ScreenManager.Of(kernel);
        screens.Layout();
        if (name == BackKeyName)
        {
            Log.Info("--press " + name);
            kernel.Input.PressBack();
        }
        else if (screens.FindControl(name) is { } control)
        {
            Log.Info("--press " + name);
            control.Click();
        }
        else
        {
            Missed++;
            Log.Error("--press " + name + ": no such control on the screens that take input");
        }
    }
}
