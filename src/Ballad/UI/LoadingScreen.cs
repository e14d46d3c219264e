using System.Numerics;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// The start-up picture while the game loads: the title, the loading word with its dots coming
/// and going, a ball bouncing on a tile (a parabola a beat, squashed on landing) and the version,
/// on the night-sky gradient. It stands for as long as the start-up scene does, so a message
/// shown before the game goes on (a song that cannot be loaded) is over it; while the fader says
/// its own loading word over it, its word and dots give way.
/// </summary>
public sealed class LoadingScreen : Screen
{
    /// <summary>Bounces a second, and how high one goes, canvas units.</summary>
    public const float BouncesPerSecond = 2f;
    public const float BounceHeight = 70f;
    public const float BallRadius = 10f;
    /// <summary>Dots a second, one to three.</summary>
    public const float DotsPerSecond = 3f;

    public Func<string, string> localize = key => key;
    public string version = typeof(LoadingScreen).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    Label word = null!;
    Label dots = null!;
    Label versionLabel = null!;
    Panel ball = null!;
    readonly string[] dotTexts = [".", "..", "..."];
    float t;

    /// <summary>The ball's height over the tile now, canvas units (for tests).</summary>
    public float BallHeight => -ball.Offset.Y;

    protected override void Build(Panel root)
    {
        root.Color = new UiColor(22, 18, 58);
        root.ColorBottom = new UiColor(92, 40, 110);
        var column = RunLook.Column(root);
        column.Add(new Label("Title", "Ballad", 64f) { Color = new UiColor(255, 236, 250) }).Place(Anchor.Top, 0f, 220f, 460f, 80f);
        // The word stays put while the dots come and go after it, in any language.
        word = column.Add(new Label("LoadingText", "", 28f) { Color = new UiColor(230, 220, 255, 230), Align = TextAlignment.Right });
        word.Place(Anchor.TopRight, -195f, 356f, 260f, 40f);
        dots = column.Add(new Label("LoadingDots", "", 28f) { Color = new UiColor(230, 220, 255, 230), Align = TextAlignment.Left });
        dots.Place(Anchor.TopLeft, 285f, 356f, 60f, 40f);
        var tile = column.Add(new Panel { Name = "LoadingTile", Color = new UiColor(255, 120, 210), CornerRadius = 9f });
        tile.Place(Anchor.Top, 0f, 481f, 68f, 18f);
        tile.Add(new Panel { Color = new UiColor(255, 236, 250), CornerRadius = 8f }).Place(Anchor.Top, 0f, -3f, 68f, 16f);
        // The ball stands on the tile's top by its bottom edge, so its squash keeps it there.
        var stand = column.Add(new Panel { Name = "LoadingStand" });
        stand.Place(Anchor.Top, 0f, 482f, 0f, 0f);
        ball = stand.Add(new Panel { Name = "LoadingBall", Color = new UiColor(255, 210, 120), CornerRadius = BallRadius });
        ball.Place(Anchor.Bottom, 0f, 0f, 2f * BallRadius, 2f * BallRadius);
        versionLabel = root.Add(new Label("Version", "", 18f) { Color = new UiColor(200, 190, 230, 200), Align = TextAlignment.Right });
        versionLabel.Place(Anchor.BottomRight, -12f, -8f, 240f, 26f);
    }

    protected override void OnEnter()
    {
        t = 0f;
        word.Text = localize("LOADING");
        versionLabel.Text = "v" + version;
        Place();
    }

    protected internal override void Update()
    {
        t += Time.UnscaledDeltaTime;
        Place();
    }

    void Place()
    {
        // The first song's fade says it over this screen, in its middle: the word is said once.
        var faderSays = Kernel.Instances.Get<SceneFader>()?.SaysLoading ?? false;
        word.Visible = dots.Visible = !faderSays;
        dots.Text = dotTexts[(int)(t * DotsPerSecond) % dotTexts.Length];
        var beat = t * BouncesPerSecond % 1f;
        var squash = beat < 0.08f || beat > 0.92f ? 0.8f : 1f;
        ball.Size = new Vector2(2f * BallRadius / squash, 2f * BallRadius * squash);
        ball.CornerRadius = BallRadius * squash;
        ball.Offset = new Vector2(0f, -4f * beat * (1f - beat) * BounceHeight);
    }
}
