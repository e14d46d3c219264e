using Ballad.Desktop.Widgets;

namespace Ballad.Tests.Desktop;

/// <summary>Texts fitted to their boxes, on a font whose every character is half as wide as the size.</summary>
public sealed class TextLayoutsTests
{
    static float Mono(string text, float size) => text.Length * size * 0.5f;

    public static TheoryData<string, float, float, float, bool, string[], float> Fits => new()
    {
        { "Play", 100f, 40f, 24f, false, ["Play"], 24f },
        // Too wide on one line: shrunk in steps of 8 % until it fits (ten steps here).
        { "A long caption here", 100f, 40f, 24f, false, ["A long caption here"], 24f * MathF.Pow(0.92f, 10) },
        { "one two three", 80f, 200f, 20f, true, ["one two", "three"], 20f },
        { "first\nsecond line", 400f, 200f, 20f, false, ["first", "second line"], 20f },
        { "first\nsecond line", 400f, 200f, 20f, true, ["first", "second line"], 20f },
        // Wrapped onto more lines than the height holds: shrunk until they fit (two lines at 17.3).
        { "aaaa bbbb cccc", 100f, 40f, 20f, true, ["aaaa bbbb", "cccc"], 20f * MathF.Pow(0.92f, 2) },
        // Shrunk no further once at or below the smallest size, fitting or not.
        { new string('x', 400), 10f, 10f, 24f, false, [new string('x', 400)], 24f * MathF.Pow(0.92f, 14) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_text_is_wrapped_and_shrunk_to_its_box(string text, float width, float height, float size, bool wrap, string[] lines, float fitted)
    {
        var layout = TextLayout.Fit(text, width, height, size, wrap, Mono);

        Assert.Equal(lines, layout.Lines);
        Assert.Equal(fitted, layout.Size, 3);
    }

    [Fact]
    public void A_layout_is_kept_while_its_text_size_and_box_stay_and_drawn_each_frame()
    {
        var layouts = new TextLayouts(Mono);
        var first = layouts.Get("one two three", 80f, 200f, 20f, wrap: true);
        layouts.NextFrame();
        var again = layouts.Get("one two three", 80f, 200f, 20f, wrap: true);
        layouts.NextFrame();

        Assert.Same(first, again);
        Assert.Same(first, layouts.Get(new string("one two three".ToCharArray()), 80f, 200f, 20f, wrap: true));
        // Any change of what the layout depends on lays the text out again.
        Assert.Equal(["one two three"], layouts.Get("one two three", 200f, 200f, 20f, wrap: true).Lines);
        Assert.Equal(["one", "two", "three"], layouts.Get("one two three", 80f, 200f, 30f, wrap: true).Lines);
        Assert.Equal(["one two four"], layouts.Get("one two four", 200f, 200f, 20f, wrap: true).Lines);
        Assert.Equal(20f * MathF.Pow(0.92f, 6), layouts.Get("one two three", 80f, 200f, 20f, wrap: false).Size, 3);
        Assert.Equal(first.Lines, layouts.Get("one two three", 80f, 200f, 20f, wrap: true).Lines);
    }

    [Fact]
    public void A_layout_not_drawn_for_a_frame_is_let_go()
    {
        var layouts = new TextLayouts(Mono);
        var first = layouts.Get("Song number 7", 300f, 40f, 24f, wrap: false);
        for (var frame = 0; frame < 3; frame++)
        {
            layouts.NextFrame();
            layouts.Get("Song number " + frame, 300f, 40f, 24f, wrap: false);
        }

        Assert.Equal(1, layouts.Count);
        var later = layouts.Get("Song number 7", 300f, 40f, 24f, wrap: false);
        Assert.NotSame(first, later);
        Assert.Equal(first.Lines, later.Lines);
        Assert.Equal(first.Size, later.Size);
    }
}
