namespace Ballad.Services;

/// <summary>A house ad ready on this machine: what it shows and its files in the data folder.</summary>
public sealed record HouseAd(string Id, string Title, string Artist, double Seconds, string? Song,
    string ClipPath, string PicturePath, string Token, DateTimeOffset FetchedAt);

/// <summary>Where a showing stands as the player sees it.</summary>
public enum AdVerdict
{
    /// <summary>Still playing: closing now grants nothing.</summary>
    Playing,
    /// <summary>Played to its end; the server is asked to confirm the view.</summary>
    Checking,
    Rewarded,
    /// <summary>Played, but the server refused the reward (<see cref="AdShowing.Reason"/>).</summary>
    Refused,
}

/// <summary>Shows a house ad over the game (the screen that draws it).</summary>
public interface IAdPlayer
{
    void Play(AdShowing showing);
}

/// <summary>One showing of a house ad: the player reports its end, a click and the close.</summary>
public sealed class AdShowing(HouseAd ad, string? placement, Action<AdShowing> reachedEnd, Action<AdShowing> closed, Action<AdShowing> clicked)
{
    public HouseAd Ad { get; } = ad;
    public string? Placement { get; } = placement;
    public AdVerdict Verdict { get; internal set; }

    /// <summary>Why the reward was refused, for the player.</summary>
    public string? Reason { get; internal set; }

    /// <summary>The player asked for the ad's song after the ad.</summary>
    public bool WantsSong { get; private set; }

    public bool Ended => Verdict != AdVerdict.Playing;

    /// <summary>The ad offers its song ("play it now"); not in a run's continue, which it would end.</summary>
    public bool OffersSong => Ad.Song is not null && Placement != "reborn";

    public void ReachedEnd()
    {
        if (Verdict == AdVerdict.Playing)
        {
            Verdict = AdVerdict.Checking;
            reachedEnd(this);
        }
    }

    public void Click()
    {
        WantsSong = OffersSong;
        clicked(this);
    }

    public void Close() => closed(this);
}
