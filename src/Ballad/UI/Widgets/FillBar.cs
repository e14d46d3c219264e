/*
 * Holds the fill level and look of a progress bar, keeping the level drawable.
 */
namespace Ballad.UI.Widgets;

/// <summary>A horizontal bar filled from the left by <see cref="Value"/> (0..1).</summary>
public sealed class FillBar : Widget
{
    float value;

    public float Value
    {
        get => value;
        // NaN would pass through Clamp, so non-finite input becomes 0, even positive infinity; 1.7
        // becomes 1.
        set => this.value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public UiColor FillColor { get; set; } = new(255, 210, 120);
    public UiColor BackColor { get; set; } = new(255, 255, 255, 50);
    public float CornerRadius { get; set; } = 6f;

    public FillBar() { }

    public FillBar(string name, float value = 0f)
    {
        Name = name;
        Value = value;
    }
}
