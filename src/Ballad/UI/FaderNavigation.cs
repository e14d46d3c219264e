using Ballad.Engine;

namespace Ballad.UI;

/// <summary>The run screens' scene changes and messages through the scene fader.</summary>
public sealed class FaderNavigation(Kernel kernel) : IRunNavigation
{
    public void GoToGamePlay(string songId) => Util.GoToGamePlay(songId);

    public void GoHome() => Util.GoHome();

    public void ShowMessage(string text, int func, bool showCloseButton) => Util.ShowMessage(kernel, text, func, showCloseButton);
}
