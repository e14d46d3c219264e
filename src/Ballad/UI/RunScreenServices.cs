using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Locale;

namespace Ballad.UI;

/// <summary>Scene changes and messages the run screens ask for.</summary>
public interface IRunNavigation
{
    /// <summary>Opens the game scene of a song (the same song again for a fresh scene).</summary>
    void GoToGamePlay(string songId);

    void GoHome();

    /// <summary>A message box; <paramref name="func"/> 1 cancels an open continue screen when it closes.</summary>
    void ShowMessage(string text, int func, bool showCloseButton);
}

/// <summary>Saves a picture of the window and puts a text on the clipboard (the host's share).</summary>
public interface IShareTarget
{
    /// <summary>
    /// Once the frame is drawn, writes the window as PNG under <paramref name="fileName"/>; then
    /// <paramref name="saved"/> gets the full path, or <paramref name="failed"/> the error's text.
    /// </summary>
    void CapturePicture(string fileName, Action<string> saved, Action<string> failed);

    void SetClipboardText(string text);
}

/// <summary>Rewarded videos as the continue screen uses them.</summary>
public interface IContinueVideo
{
    bool IsAvailable();

    /// <summary>Shows a video; <paramref name="watched"/> runs when it was watched to its end, <paramref name="skipped"/> otherwise.</summary>
    void Show(string placement, Action watched, Action skipped);

    /// <summary>Asks the network for the next video.</summary>
    void Fetch();
}

/// <summary>The player's rank on a song's board, 0 when unknown.</summary>
public interface ISongRank
{
    int RankOf(string boardId);
}

/// <summary>
/// What the screens of a game scene reach outside it. Each part may be missing (a headless run,
/// a test): the screens then do without it.
/// </summary>
public sealed record RunScreenServices
{
    public IRunNavigation Navigation { get; init; } = new LoggedNavigation();
    public IProgressCatalog? Catalog { get; init; }
    public IAchievements? Achievements { get; init; }
    public IContinueVideo Video { get; init; } = new NoVideo();
    public ISongRank Rank { get; init; } = new NoRank();
    public IShareTarget? Share { get; init; }
    public Func<string, string> Localize { get; init; } = LocalizationManager.Localize;

    /// <summary>The application's display name and store address, for the share text.</summary>
    public string AppName { get; init; } = "Ballad";
    public string AppUrl { get; init; } = "";

    public static RunScreenServices Default { get; } = new();

    sealed class NoVideo : IContinueVideo
    {
        public bool IsAvailable() => false;
        public void Show(string placement, Action watched, Action skipped) => skipped();
        public void Fetch() { }
    }

    sealed class NoRank : ISongRank
    {
        public int RankOf(string boardId) => 0;
    }

    /// <summary>Without a scene flow (the simulator, tests): requests are only logged.</summary>
    sealed class LoggedNavigation : IRunNavigation
    {
        public void GoToGamePlay(string songId) => Log.Info("no scene flow: play " + songId);
        public void GoHome() => Log.Info("no scene flow: home");
        public void ShowMessage(string text, int func, bool showCloseButton) => Log.Info("message: " + text);
    }
}
