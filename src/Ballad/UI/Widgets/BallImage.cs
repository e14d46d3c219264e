namespace Ballad.UI.Widgets;

/// <summary>A ball of the ball list, drawn by the host from its look (<see cref="Core.Progress.BallSkins"/>).</summary>
public sealed class BallImage : Widget
{
    public int BallId { get; set; }

    /// <summary>0..1: how strongly the glow shows (the selected ball glows fully).</summary>
    public float Glow { get; set; } = 1f;

    /// <summary>Greyed out: a locked ball.</summary>
    public bool Dimmed { get; set; }

    public BallImage() { }

    public BallImage(string name, int ballId)
    {
        Name = name;
        BallId = ballId;
    }
}
