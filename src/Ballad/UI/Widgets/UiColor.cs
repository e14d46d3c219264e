/*
 * Holds a colour as four bytes, built from channels or parsed from hex text, with alpha opaque
 * unless given.
 */
namespace Ballad.UI.Widgets;

/// <summary>A widget colour, 0-255 per channel; the host turns it into its own colour type.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor Transparent = new(0, 0, 0, 0);
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);

    /// <summary>
    /// Takes 0 to 1 and clamps the rest: 0.5 gives 127.5, rounded to 128.
    /// </summary>
    public UiColor WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f) };

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static UiColor Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8))
        {
            throw new FormatException("colour must be #RRGGBB or #RRGGBBAA: " + hex);
        }
        // Reads the two digits at i; a pair that is not hex makes Convert.ToByte throw.
        byte At(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return new UiColor(At(0), At(2), At(4), h.Length == 8 ? At(6) : (byte)255);
    }
}
