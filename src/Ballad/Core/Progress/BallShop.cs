using Ballad.Core.Tuning;

namespace Ballad.Core.Progress;

/// <summary>What touching a ball in the ball list did.</summary>
public enum BallClickResult
{
    /// <summary>The selected ball touched again: play the current song.</summary>
    PlaySong,

    /// <summary>Another owned ball is now in use.</summary>
    Selected,

    /// <summary>A video ball: a rewarded video was asked for.</summary>
    VideoRequested,

    /// <summary>Bought and put in use: play the current song.</summary>
    Bought,

    /// <summary>Not enough diamonds: nothing bought.</summary>
    TooFewDiamonds,
}

/// <summary>The ball list's rules: selecting owned balls, buying locked ones with diamonds.</summary>
public sealed class BallShop(ProgressStore progress)
{
    /// <summary>The ball the list points at: the selected one, or the locked one last touched.</summary>
    public int selectedid = progress.GetSelectedBall();

    public int Price => Math.Max(0, progress.Tuning.Price_Ball);

    public bool IsOwned(int id) => progress.IsOpenBall(id);

    public BallClickResult Click(int id, Action<int> requestVideo)
    {
        if (progress.IsOpenBall(id))
        {
            if (id == progress.GetSelectedBall())
            {
                selectedid = id;
                return BallClickResult.PlaySong;
            }
            progress.SetSelectedBall(id);
            selectedid = id;
            return BallClickResult.Selected;
        }
        selectedid = id;
        if (BallSkins.IsVideoBall(id))
        {
            requestVideo(id);
            return BallClickResult.VideoRequested;
        }
        return progress.TryBuyBall(id, Price) ? BallClickResult.Bought : BallClickResult.TooFewDiamonds;
    }

    /// <summary>The video for a video ball finished: that ball is now owned and in use.</summary>
    public void VideoCompleted() => progress.SetOpenBall(selectedid, true);
}
