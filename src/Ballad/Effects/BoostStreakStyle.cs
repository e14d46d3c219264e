namespace Ballad.Effects;

/// <summary>
/// How a theme's boost streaks are cut: how often a triangle is drawn instead of an arrow, the
/// arrows' size and path, and how bright they get. Positions are on the 480 x 720 canvas, y up
/// from its centre.
/// </summary>
public sealed record BoostStreakStyle
{
    /// <summary>A draw in [0, 100) at or above this starts a triangle, below it an arrow.</summary>
    public int triangleFrom { get; init; } = 60;
    public float arrowWidth { get; init; } = 120f;
    public float arrowLength { get; init; } = 2000f;

    /// <summary>The lowest start y before the arrow's own half length is taken off.</summary>
    public float arrowStartMin { get; init; } = -360f;
    public float arrowEndY { get; init; } = 2880f;
    public float maxAlpha { get; init; } = 20f / 255f;
}
