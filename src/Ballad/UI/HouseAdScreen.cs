using System.Globalization;
using Ballad.Audio;
using Ballad.Services;
using Ballad.UI.Widgets;

namespace Ballad.UI;

/// <summary>
/// A house ad playing over the game, full-screen: the song's picture, name and artist, its music,
/// a count-down to the reward and a close button that says whether closing now grants anything;
/// "play it now" plays the ad's song once the ad has closed. The music of the run or the home is
/// paused meanwhile and resumes after. The count-down runs on real frame time.
/// </summary>
public sealed class HouseAdScreen : Screen, IAdPlayer
{
    /// <summary>The close button's text while closing grants nothing.</summary>
    public const string CloseEarlyKey = "AD_CLOSE_NO_REWARD";

    /// <summary>The localized text of a key.</summary>
    public Func<string, string> text = key => key;

    /// <summary>Makes the ad's own music back-end (so the run's song stays where it was), at the first ad.</summary>
    public Func<IMusicBackend>? makeClip;

    IMusicBackend? clip;

    /// <summary>The game's song player, paused while the ad plays.</summary>
    public SuperpoweredSDK? music;

    /// <summary>Whether the player has the music on (the ad's sound follows it).</summary>
    public Func<bool> soundOn = () => true;

    AdShowing? showing;
    double elapsed;
    bool resumeMusic;
    Picture picture = null!;
    Label title = null!;
    Label artist = null!;
    Label countdown = null!;
    Label note = null!;
    FillBar progress = null!;
    Button close = null!;
    Button playNow = null!;

    public override int Layer => 900;
    public override bool Modal => true;

    /// <summary>The showing on screen, or null.</summary>
    public AdShowing? Showing => showing;

    /// <summary>Seconds of the ad played so far.</summary>
    public double Elapsed => elapsed;

    protected override void Build(Panel root)
    {
        root.Add(new Panel { Name = "AdBackdrop", Color = new UiColor(10, 6, 24, 255), BlocksPointer = true }).Stretch();
        var tag = root.Add(new Label("AdTag", "", 18f) { Color = new UiColor(200, 190, 255) });
        tag.Place(Anchor.Top, 0f, 70f, 400f, 26f);
        picture = root.Add(new Picture("AdPicture") { CornerRadius = 18f });
        picture.Place(Anchor.Top, 0f, 110f, 300f, 300f);
        title = root.Add(new Label("AdTitle", "", 34f) { Outline = true });
        title.Place(Anchor.Top, 0f, 430f, 440f, 44f);
        artist = root.Add(new Label("AdArtist", "", 22f) { Color = new UiColor(220, 220, 240) });
        artist.Place(Anchor.Top, 0f, 476f, 440f, 30f);
        progress = root.Add(new FillBar("AdProgress") { FillColor = new UiColor(255, 214, 90) });
        progress.Place(Anchor.Top, 0f, 530f, 380f, 12f);
        countdown = root.Add(new Label("AdCountdown", "", 22f));
        countdown.Place(Anchor.Top, 0f, 552f, 440f, 30f);
        note = root.Add(new Label("AdNote", "", 18f) { Wrap = true, Color = new UiColor(255, 200, 200) });
        note.Place(Anchor.Top, 0f, 586f, 440f, 48f);
        playNow = root.Add(new Button("AdPlayNow", "") { Color = new UiColor(90, 210, 120), FontSize = 24f, Icon = "play" });
        playNow.Place(Anchor.Bottom, 0f, -28f, 260f, 58f);
        playNow.Clicked += PlayNow;
        close = root.Add(new Button("AdClose", "") { FontSize = 18f, Color = new UiColor(255, 255, 255, 60) });
        close.Place(Anchor.TopRight, -14f, 14f, 210f, 44f);
        close.Clicked += Close;
    }

    public void Play(AdShowing ad)
    {
        // Showing builds the controls the first time.
        Show();
        showing = ad;
        elapsed = 0;
        picture.File = ad.Ad.PicturePath;
        title.Text = ad.Ad.Title;
        artist.Text = ad.Ad.Artist;
        playNow.Visible = ad.OffersSong;
        resumeMusic = music?.IsPlaying() ?? false;
        if (resumeMusic)
        {
            music!.PauseMusic();
        }
        clip ??= makeClip?.Invoke();
        if (clip is not null)
        {
            clip.Load(ad.Ad.ClipPath, loop: false);
            clip.Volume = soundOn() ? 1f : 0f;
            clip.Play();
        }
        Relabel();
    }

    protected internal override void Update()
    {
        if (showing is not { } ad)
        {
            return;
        }
        elapsed += Time.UnscaledDeltaTime;
        if (clip is { IsReady: true, IsPlaying: false } c && !ad.Ended)
        {
            c.Play();
        }
        if (!ad.Ended && elapsed >= ad.Ad.Seconds)
        {
            ad.ReachedEnd();
        }
        Relabel();
    }

    void Relabel()
    {
        if (showing is not { } ad)
        {
            return;
        }
        var left = Math.Max(0, (int)Math.Ceiling(ad.Ad.Seconds - elapsed));
        Get<Label>("AdTag").Text = text("AD_PRESENTS");
        playNow.Text = text("AD_PLAY_NOW");
        progress.Value = (float)Math.Clamp(elapsed / ad.Ad.Seconds, 0, 1);
        note.Text = ad.Verdict == AdVerdict.Refused ? ad.Reason ?? "" : "";
        (countdown.Text, close.Text) = ad.Verdict switch
        {
            AdVerdict.Playing => (text("AD_REWARD_IN").Replace("{0}", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), text(CloseEarlyKey)),
            AdVerdict.Checking => (text("AD_CHECKING"), text("CLOSE")),
            AdVerdict.Rewarded => (text("AD_REWARD_EARNED"), text("AD_CLOSE_COLLECT")),
            _ => (text("AD_NO_REWARD"), text("CLOSE")),
        };
    }

    void PlayNow()
    {
        showing?.Click();
        Close();
    }

    /// <summary>Closes the ad; what it grants the showing's verdict says.</summary>
    public void Close()
    {
        if (showing is not { } ad)
        {
            return;
        }
        showing = null;
        clip?.Pause();
        if (resumeMusic)
        {
            music?.PlayMusic();
            resumeMusic = false;
        }
        Hide();
        ad.Close();
    }

    public override bool OnBack()
    {
        Close();
        return true;
    }
}
