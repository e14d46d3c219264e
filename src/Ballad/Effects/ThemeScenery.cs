using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.Effects;

/// <summary>The crowd's look and how its two groups take the skins' colours.</summary>
/// <param name="look">The host's name of the crowd's picture ("fish", "dancers", ...).</param>
/// <param name="count">Members in each of the two groups.</param>
/// <param name="tint0">Colour of group 0 blended over each skin's combo colour.</param>
/// <param name="tint1">Colour of group 1 blended over each skin's tile colour.</param>
public sealed record CrowdStyle(string look, int count, Color tint0, float tint0Amount, Color tint1, float tint1Amount);

/// <summary>A particle stream (bubbles, sand, stardust) and its emission per second.</summary>
public sealed record StreamStyle(string look, float rate, Color color);

/// <summary>The scenery that sinks over the whole song.</summary>
public sealed record ClimbStyle(float height, bool infinity);

/// <summary>The city's snow: a decoration over the view once the song is this far along.</summary>
public sealed record DecorationStyle(string look, float startsAtProgress, bool replaysOnPrepare);

/// <summary>
/// Everything a theme's scene shows around the track besides the tiles: the sky and the
/// scenery painter, the scrolling layers' speeds, the crowd, the boost streaks, the particle
/// stream, the climbing scenery, clouds, and the colours of the ball and the texts.
/// </summary>
public sealed record ThemeScenery
{
    /// <summary>The ball's body and stripe in a run: the picked ball's, or this theme's for the first ball.</summary>
    public (Color Body, Color Stripe) BallColors(int skin) => BallSkins.InRun(skin) ?? (ballColor, ballStripe);

    public required int id { get; init; }
    public required string name { get; init; }

    /// <summary>The host's name of the sky and scenery picture.</summary>
    public required string painter { get; init; }

    public required Color skyTop { get; init; }
    public required Color skyBottom { get; init; }
    public Color ballColor { get; init; } = Color.White;
    public required Color ballStripe { get; init; }
    public required Color trailColor { get; init; }
    public required Color sparkColor { get; init; }
    public Color text { get; init; } = Color.White;
    public required Color accent { get; init; }

    /// <summary>Speeds of the scrolling layers, far to near (the painter scrolls layer k by the k-th).</summary>
    public float[] layerSpeeds { get; init; } = [0.5f, 1f, 2f];

    public required CrowdStyle crowd { get; init; }
    public BoostStreakStyle streaks { get; init; } = new();

    /// <summary>Streak elements and their own colour.</summary>
    public int streakCount { get; init; } = 8;
    public Color streakColor { get; init; } = Color.White;

    public StreamStyle? stream { get; init; }
    public ClimbStyle? climb { get; init; }
    public int clouds { get; init; }

    /// <summary>Degrees per second of the scenery's turning piece, 0 for none.</summary>
    public float spin { get; init; }

    /// <summary>Bob of the scenery's floating piece: sine speed and canvas units.</summary>
    public (float speed, float amount) bob { get; init; }

    public DecorationStyle? decoration { get; init; }

    /// <summary>A ring pulses out of every combo ring.</summary>
    public bool comboPulse { get; init; } = true;
}
