using System.Globalization;
using Ballad.Social;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// One row of the leaderboard popup: rank, avatar (the name's first letter on a disc), name and
/// score. A row is a focusable button so the arrow keys walk the list and keep the row in view;
/// the player's own row has its background lit.
/// </summary>
public sealed class BoardItem
{
    public const float Height = 64f;

    public static readonly UiColor Background = new(255, 255, 255, 22);
    public static readonly UiColor MineBackground = new(0, 248, 254, 70);

    public Button Row { get; }
    public Button bg => Row;
    public Image rankBg { get; }
    public Image avatarImage { get; }
    public Label nameText { get; }
    public Label scoreText { get; }
    public Label rankText { get; }
    public Label avatarLetter { get; }
    /// <summary>The board's size under the rank of the "me" row; empty on the others.</summary>
    public Label ofText { get; }
    public string? photoUrl;

    public BoardItem(string name)
    {
        Row = new Button(name, "") { Color = Background, CornerRadius = 12f };
        Row.Size = new System.Numerics.Vector2(0f, Height - 6f);
        rankBg = Row.Add(new Image("RankBg", "circle", new UiColor(255, 214, 90, 60)));
        rankBg.Place(Anchor.Left, 8f, 0f, 50f, 50f);
        rankText = Row.Add(new Label("Rank", "", 20f) { Outline = true });
        rankText.Place(Anchor.Left, 2f, -6f, 62f, 30f);
        ofText = Row.Add(new Label("Of", "", 12f) { Color = new UiColor(255, 255, 255, 190) });
        ofText.Place(Anchor.Left, 2f, 16f, 62f, 18f);
        avatarImage = Row.Add(new Image("Avatar", "circle", new UiColor(120, 90, 220)));
        avatarImage.Place(Anchor.Left, 68f, 0f, 44f, 44f);
        avatarLetter = Row.Add(new Label("AvatarLetter", "", 22f));
        avatarLetter.Place(Anchor.Left, 68f, 0f, 44f, 44f);
        nameText = Row.Add(new Label("Name", "", 20f) { Align = TextAlignment.Left });
        nameText.Place(Anchor.Left, 122f, 0f, 150f, 40f);
        scoreText = Row.Add(new Label("Score", "", 18f) { Align = TextAlignment.Right, Color = new UiColor(255, 214, 90) });
        scoreText.Place(Anchor.Right, -10f, 0f, 120f, 40f);
    }

    static string Letter(string name) => name.Trim() is { Length: > 0 } t ? char.ToUpperInvariant(t[0]).ToString() : "?";

    static string Thousands(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A row of the list.</summary>
    public void Setup(BoardEntry entry, Func<string, string> text)
    {
        nameText.Text = entry.Name;
        avatarLetter.Text = Letter(entry.Name);
        scoreText.Text = text("SCORE_X").Replace("{0}", entry.Score > 0 ? Util.KiloFormat(entry.Score) : "0", StringComparison.Ordinal);
        rankText.Text = Thousands(entry.Rank);
        ofText.Text = "";
        Row.Color = entry.IsMe ? MineBackground : Background;
    }

    /// <summary>
    /// The separate "me" row: the player's true rank and the board's size, "--" without a score.
    /// </summary>
    public void SetupMe(string name, long rank, int score, long of, Func<string, string> text)
    {
        nameText.Text = name;
        avatarLetter.Text = Letter(name);
        scoreText.Text = text("SCORE_X").Replace("{0}", score < 1 ? "--" : Util.KiloFormat(score), StringComparison.Ordinal);
        // The rank is the board's true one, never a window's count: no "999+".
        rankText.Text = score < 1 || rank < 1 ? "--" : Thousands(rank);
        ofText.Text = score < 1 || of < 1 ? "" : "/ " + Thousands(of);
        Row.Color = MineBackground;
    }
}
