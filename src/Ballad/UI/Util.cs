using System.Globalization;
using Ballad.Content;
using Ballad.Engine;

namespace Ballad.UI;

/// <summary>Navigation between scenes and the popups every screen opens.</summary>
public static partial class Util
{
    public const string HomeSceneName = "Home-New";

    /// <summary>Opens the game scene of the song's theme and prepares the song; an empty id means the current song.</summary>
    public static void GoToGamePlay(string? songID) => Fader.GoToGamePlay(songID);

    /// <summary>Plays a song that is not in the catalog (a file given on the command line).</summary>
    public static void GoToGamePlay(Item song, byte[]? chart = null, string? chartError = null) => Fader.GoToGamePlay(song, chart, chartError);

    public static void GoHome() => Fader.FadeTo(HomeScene());

    public static string HomeScene() => HomeSceneName;

    /// <summary>Shows the message box with a text; func 1 returns home to its main page on close.</summary>
    public static MessagePopup ShowMessage(string msg, int setFunc, bool showCloseButton) =>
        ShowMessage(Fader.Kernel, msg, setFunc, showCloseButton);

    public static MessagePopup ShowMessage(Kernel kernel, string msg, int setFunc, bool showCloseButton)
    {
        Log.Info("message: " + msg);
        var popup = ShowPopUp<MessagePopup>(kernel, MessagePopup.TemplateName);
        popup.Set(msg, setFunc, showCloseButton);
        return popup;
    }

    /// <summary>
    /// Shows the message box in the next scene that loads (a message made now would go with the
    /// scene being left): what the start or a song's preparation found that the player must hear.
    /// </summary>
    public static void ShowMessageInNextScene(Kernel kernel, string msg)
    {
        void Show(Scene scene)
        {
            kernel.Scenes.SceneLoaded -= Show;
            ShowMessage(kernel, msg, 0, true);
        }
        kernel.Scenes.SceneLoaded += Show;
    }

    /// <summary>Creates a popup of a kind in the current scene (shown at once), so it goes with the scene.</summary>
    public static T ShowPopUp<T>(Kernel kernel, string name) where T : PopupUI, new()
    {
        var go = kernel.Scenes.ActiveScene.CreateObject(name);
        go.SetActive(false);
        var popup = go.AddComponent<T>();
        go.SetActive(true);
        return popup;
    }

    /// <summary>Thousands separators, no decimals ("{0:n0}").</summary>
    public static string NumberFormat(double t) => string.Format(CultureInfo.InvariantCulture, "{0:n0}", t);

    // The static surface shows the ambient game's fader.
    static SceneFader Fader => SceneFader.Of(Kernel.Ambient ?? throw new InvalidOperationException("no game is running"));

    /// <summary>A catalog label in the player's language when the table knows it ("Classic" is GENRE_CLASSIC), else as the catalog wrote it.</summary>
    public static string Genre(string label, Func<string, string> text)
    {
        var key = "GENRE_" + new string([.. label.Where(char.IsAsciiLetterOrDigit)]).ToUpperInvariant();
        var translated = text(key);
        return translated == key || translated == key.Replace('_', ' ') ? label : translated;
    }
}
