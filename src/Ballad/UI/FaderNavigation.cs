using Ballad.Engine;

namespace Ballad.UI;

/// <summary>The run screens' scene changes and messages through the scene fader.</summary>
public sealed class FaderNavigation(Kernel kernel) : IRunNavigation
{
    public void GoToGamePlay(string songId) => SceneFader.Of(kernel).GoToGamePlay(songId);

    public void GoHome() => SceneFader.Of(kernel).FadeTo(Util.HomeScene());

    public void ShowMessage(string text, int func, bool showCloseButton) => Util.ShowMessage(kernel, text, func, showCloseButton);
}
