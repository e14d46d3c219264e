using Ballad.Engine;

namespace Ballad.Core.Progress;

/// <summary>How a ball's surface is patterned.</summary>
public enum BallPattern
{
    Plain,
    Stripes,
    Rings,
    Dots,
    Checker,
    Swirl,
    Star,
    Split,
}

/// <summary>One ball's look: a gradient from <paramref name="Inner"/> at the lit side to
/// <paramref name="Outer"/> at the rim, a pattern in <paramref name="Accent"/>, and a glow.</summary>
public sealed record BallSkin(int Id, string Name, Color Inner, Color Outer, BallPattern Pattern, Color Accent, int PatternCount, Color Glow, float GlowSize);

/// <summary>The balls of the game by id; the number of entries is the ball count.</summary>
public static class BallSkins
{
    /// <summary>Balls unlocked by a video in the ball list.</summary>
    public static readonly int[] videoItems = [6, 7];

    static Color C(string hex) => Color.FromHex(hex) ?? Color.White;

    public static IReadOnlyList<BallSkin> All { get; } =
    [
        new(0, "Pearl", C("#FFFFFF"), C("#B8C4D6"), BallPattern.Plain, C("#FFFFFF"), 0, C("#FFFFFF40"), 0.15f),
        new(1, "Ember", C("#FFD36B"), C("#E2461D"), BallPattern.Stripes, C("#FFF1B0"), 3, C("#FF7A2A80"), 0.35f),
        new(2, "Lagoon", C("#8CF6FF"), C("#0B6FA8"), BallPattern.Rings, C("#E4FDFF"), 3, C("#3FD8FF70"), 0.3f),
        new(3, "Meadow", C("#C8FF8A"), C("#2E8B3A"), BallPattern.Dots, C("#F4FFD8"), 6, C("#7DFF6A60"), 0.25f),
        new(4, "Royal", C("#E3B8FF"), C("#5B1F9E"), BallPattern.Checker, C("#FFD95A"), 4, C("#B46CFF70"), 0.3f),
        new(5, "Candy", C("#FFC2E0"), C("#D6246E"), BallPattern.Swirl, C("#FFFFFF"), 3, C("#FF5FA880"), 0.35f),
        new(6, "Nova", C("#FFF7C2"), C("#F2A900"), BallPattern.Star, C("#FFFFFF"), 5, C("#FFE04AA0"), 0.55f),
        new(7, "Abyss", C("#5D7BFF"), C("#0A0F3D"), BallPattern.Dots, C("#9FF4FF"), 9, C("#4A6BFFA0"), 0.5f),
        new(8, "Ice", C("#F0FBFF"), C("#7FB6D9"), BallPattern.Star, C("#FFFFFF"), 6, C("#CFF3FF70"), 0.3f),
        new(9, "Lava", C("#FF9A3C"), C("#5A0B0B"), BallPattern.Swirl, C("#FFE35C"), 2, C("#FF3B1F90"), 0.45f),
        new(10, "Yin", C("#FAFAFA"), C("#1A1A1A"), BallPattern.Split, C("#1A1A1A"), 2, C("#FFFFFF50"), 0.2f),
        new(11, "Aurora", C("#9CFFD6"), C("#3A2A8C"), BallPattern.Rings, C("#FF8AF0"), 4, C("#6AFFD090"), 0.5f),
    ];

    public static int Count => All.Count;

    public static BallSkin Get(int id) => All[Math.Clamp(id, 0, All.Count - 1)];

    public static bool IsVideoBall(int id) => Array.IndexOf(videoItems, id) >= 0;

    /// <summary>
    /// The colours of the ball in a run: body and stripe from the picked ball, or none for the
    /// first ball, which takes its theme's colours.
    /// </summary>
    public static (Color Body, Color Stripe)? InRun(int id)
    {
        if (id <= 0 || id >= All.Count)
        {
            return null;
        }
        var s = All[id];
        return (Color.Lerp(s.Inner, s.Outer, 0.35f), s.Pattern == BallPattern.Plain ? s.Outer : s.Accent);
    }
}
