using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Social;
using Ballad.UI.Widgets;

namespace Ballad.UI.Home;

/// <summary>
/// The home's leaderboard strip: the player's picture (their initial) or the sign-in invitation
/// with its diamonds, a sign-in button while signed out and the leaderboard button. Song rows
/// open their song's board through <see cref="ShowBoard"/>.
/// </summary>
public sealed class LeaderBoardUI
{
    public const float Height = 48f;

    readonly HomeManager home;
    readonly Label title;
    readonly Label diamondText;
    readonly Label avatar;
    readonly Button login;

    public Panel Panel { get; }

    public LeaderBoardUI(HomeManager home, Panel page, float y)
    {
        this.home = home;
        Panel = page.Add(new Panel { Name = "LeaderBoardUI", Color = HomeUi.Card, CornerRadius = 14f });
        Panel.Row(y, Height, 10f);
        page.Add(new Image("ProfileFrame", "circle", new UiColor(120, 90, 220))).Place(Anchor.TopLeft, 18f, y + 4f, 40f, 40f);
        avatar = HomeUi.Text(page, "ProfileImage", "", 20f, Anchor.TopLeft, 18f, y + 4f, 40f, 40f);
        title = HomeUi.Text(Panel, "LoginDesc", "", 15f, Anchor.TopLeft, 58f, 4f, 210f, 22f, TextAlignment.Left);
        diamondText = HomeUi.Text(Panel, "LoginDiamonds", "", 14f, Anchor.BottomLeft, 58f, -4f, 210f, 18f, TextAlignment.Left);
        diamondText.Color = HomeUi.Accent;
        login = HomeUi.Btn(Panel, "HomeLoginButton", "", Anchor.Right, -128f, 0f, 100f, 38f, Login, HomeUi.Green, 16f);
        HomeUi.Btn(Panel, "LeaderboardButton", "", Anchor.Right, -6f, 0f, 116f, 38f, home.ShowLeaderBoard, new UiColor(0, 248, 254, 70), 16f);
        Refresh();
    }

    Leaderboards? Boards => home.services.Boards?.Boards;

    string T(string key) => home.services.Text(key);

    /// <summary>Texts for the signed-in state and the language shown.</summary>
    public void Refresh()
    {
        var signedIn = Boards?.Account.SignedIn == true;
        title.Text = T(signedIn ? "SHARE_YOUR_FRIENDS" : "LOGIN_DESC");
        diamondText.Text = signedIn ? "" : T("GET_FREE_X_DIAMONDS").Replace("10", "20", StringComparison.Ordinal);
        login.Visible = !signedIn;
        login.Text = T("SIGN_IN");
        Panel.Get<Button>("LeaderboardButton").Text = T("LEADERBOARD");
        avatar.Text = signedIn ? "★" : "?";
    }

    void Login()
    {
        home.Kernel.Instances.Get<Audio.SoundManager>()?.PlayGameButton();
        Boards?.Account.SignIn();
    }

    /// <summary>A song row's board: opens the popup on the song's board with the player's best, when none is open.</summary>
    public void ShowBoard(string boardID, int yourScore, string? songName)
    {
        if (home.services.Boards is not { } boards)
        {
            return;
        }
        boards.Analytics?.FireString("Button_LeaderBoardSong");
        BoardManager.Open(home.Kernel, boards, boardID, yourScore, songName);
    }

    /// <summary>The score of the "Total" board: its stored best, else (without levels) the sum of the songs' bests, stored as it.</summary>
    public static int TotalScore(ProgressStore progress, TuningValues tuning)
    {
        var total = progress.GetBestScore(PrefKeys.Total);
        if (total != 0 || tuning.Level_Enable)
        {
            return total;
        }
        long sum = progress.Catalog.SongList.Keys.Sum(path => (long)progress.GetBestScore(path));
        total = (int)Math.Min(sum, int.MaxValue);
        progress.SetBestScore(total, PrefKeys.Total);
        return total;
    }
}
