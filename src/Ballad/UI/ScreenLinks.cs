namespace Ballad.UI;

/// <summary>What popups and the scene flow ask of the home screen while it is shown.</summary>
public interface IHomeScreen
{
    /// <summary>Returns to the main page.</summary>
    void ShowHome();

    /// <summary>The new-song popup is open (a message's close then leaves the page alone).</summary>
    bool NewSongPopupOpen { get; }

    /// <summary>Shows the tips popup in a style (2 while a song downloads).</summary>
    void ShowTips(int style);

    /// <summary>Closes the tips popup when it is open.</summary>
    void CloseTips();
}

/// <summary>The continue screen of a game scene, which a closed message cancels.</summary>
public interface IContinueScreen
{
    bool IsShown { get; }

    void Cancel();
}
