using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Locale;
using Ballad.Services;
using Ballad.Social;

namespace Ballad.UI;

/// <summary>Scene changes and messages the run screens ask for.</summary>
public interface IRunNavigation
{
    /// <summary>Opens the game scene of a song (the same song again for a fresh scene).</summary>
    void GoToGamePlay(string songId);

    void GoHome();

    /// <summary>A home scene exists to go to (false in a window that plays one song).</summary>
    bool HasHome => true;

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

/// <summary>
/// What the screens of a game scene reach outside it. Each part may be missing (a headless run,
/// a test): the screens then do without it.
/// </summary>
public sealed record RunScreenServices
{
    public IRunNavigation Navigation { get; init; } = new LoggedNavigation();
    public IProgressCatalog? Catalog { get; init; }

    /// <summary>The diamonds (continues, the suggestion's price, picked-up diamonds); a scene without it spends nothing.</summary>
    public Wallet? Wallet { get; init; }
    public IAchievements? Achievements { get; init; }
    /// <summary>The rewarded videos (the continue, the doubled diamonds, the suggested song's unlock); none: the player is told.</summary>
    public AdsManager? Ads { get; init; }
    public ILeaderboardRank Rank { get; init; } = new NoLeaderboard();
    /// <summary>The leaderboard popup's collaborators; without them the rank opens nothing.</summary>
    public BoardServices? Boards { get; init; }
    public IShareTarget? Share { get; init; }

    /// <summary>The first session, the tutorial's: the steering hint, the fall's explanation and the pause's controls show.</summary>
    public Func<bool> FirstSession { get; init; } = () => false;
    /// <summary>The texts; the root hands in its game's (the ambient game's when none are).</summary>
    public Func<string, string> Localize { get; init; } = LocalizationManager.Localize;

    /// <summary>The application's display name and store address, for the share text.</summary>
    public string AppName { get; init; } = "Ballad";
    public string AppUrl { get; init; } = "";

    public static RunScreenServices Default { get; } = new();

    /// <summary>Without a scene flow (the simulator, tests): requests are only logged.</summary>
    sealed class LoggedNavigation : IRunNavigation
    {
        public void GoToGamePlay(string songId) => Log.Info("no scene flow: play " + songId);
        public void GoHome() => Log.Info("no scene flow: home");
        public bool HasHome => false;
        public void ShowMessage(string text, int func, bool showCloseButton) => Log.Info("message: " + text);
    }
}
