namespace Ballad.UI.Widgets;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> in steps of <see cref="Step"/>: a press
/// or a drag on its track sets it, Left and Right move it a step while it has the focus, and
/// <see cref="Changed"/> says each new value. Its caption (with the value, as the screen words it)
/// is drawn on the left, the track on the right.
/// </summary>
public sealed class Slider : Widget
{
    float value;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 22f;
    public UiColor Color { get; set; } = new(255, 255, 255, 40);
    public UiColor TextColor { get; set; } = UiColor.White;
    public UiColor FillColor { get; set; } = new(120, 220, 140);
    public UiColor TrackColor { get; set; } = new(120, 120, 140);

    public float Min { get; init; }
    public float Max { get; init; } = 1f;
    public float Step { get; init; } = 0.05f;

    public event Action<float>? Changed;

    public Slider() { }

    public Slider(string name, string text, float min, float max, float step, float value)
    {
        Name = name;
        Text = text;
        Min = min;
        Max = max;
        Step = step;
        this.value = Snap(value);
    }

    public float Value
    {
        get => value;
        set => this.value = Snap(value);
    }

    /// <summary>0 at <see cref="Min"/>, 1 at <see cref="Max"/>.</summary>
    public float Fraction => Max > Min ? (value - Min) / (Max - Min) : 0f;

    public override bool Focusable => true;

    internal override bool IsHitTarget => true;

    /// <summary>Where the track lies in the widget: its right part, leaving the left for the caption.</summary>
    public UiRect Track => new(Rect.X + Rect.Width * 0.55f, Rect.Center.Y - 6f, Rect.Width * 0.45f - 16f, 12f);

    /// <summary>The pointer at this canvas x over (or dragged along) the track.</summary>
    public void PointAt(float canvasX)
    {
        var t = Track;
        Set(Min + Math.Clamp((canvasX - t.X) / MathF.Max(1f, t.Width), 0f, 1f) * (Max - Min));
    }

    /// <summary>One step up (+1) or down (-1), as the arrow keys move it.</summary>
    public void Nudge(int steps) => Set(value + steps * Step);

    void Set(float v)
    {
        var snapped = Snap(v);
        if (snapped != value)
        {
            value = snapped;
            Changed?.Invoke(value);
        }
    }

    float Snap(float v)
    {
        if (!float.IsFinite(v))
        {
            v = Min;
        }
        v = Math.Clamp(v, Min, Max);
        return Step > 0f ? Math.Clamp(Min + MathF.Round((v - Min) / Step) * Step, Min, Max) : v;
    }
}
