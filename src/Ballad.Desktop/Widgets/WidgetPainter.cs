using Ballad.Engine;
using Ballad.UI.Widgets;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Ballad.UI.Widgets.Image;

namespace Ballad.Desktop.Widgets;

/// <summary>What a widget view draws with: the canvas mapping, the font and its text layouts, the clip and the sprites.</summary>
public sealed class PaintContext(UiCanvas canvas, GameFont font, TextLayouts layouts, Sprites sprites)
{
    readonly Stack<UiRect> clips = new();

    public UiCanvas Canvas { get; } = canvas;
    public GameFont Font { get; } = font;
    public TextLayouts Layouts { get; } = layouts;
    public Sprites Sprites { get; } = sprites;

    /// <summary>Canvas rectangle to window pixels.</summary>
    public Rectangle Px(UiRect r) => new(r.X * Canvas.Scale, r.Y * Canvas.Scale, r.Width * Canvas.Scale, r.Height * Canvas.Scale);

    public static Color ToColor(UiColor c, float alpha) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0f, 255f));

    public void PushClip(UiRect r)
    {
        var clip = clips.Count > 0 ? clips.Peek().Intersect(r) : r;
        clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        clips.Pop();
        Raylib.EndScissorMode();
        if (clips.Count > 0)
        {
            Scissor(clips.Peek());
        }
    }

    void Scissor(UiRect r)
    {
        var p = Px(r);
        Raylib.BeginScissorMode((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Ceiling(p.Width), (int)MathF.Ceiling(p.Height));
    }

    /// <summary>A filled box with rounded corners of a radius in canvas units.</summary>
    public void Box(UiRect r, float radius, Color color)
    {
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        var px = Px(r);
        var roundness = radius <= 0f ? 0f : Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);
        if (roundness <= 0f)
        {
            Raylib.DrawRectangleRec(px, color);
        }
        else
        {
            Raylib.DrawRectangleRounded(px, roundness, 8, color);
        }
    }

    public void Outline(UiRect r, float radius, float thickness, Color color)
    {
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        var px = Px(r);
        var roundness = radius <= 0f ? 0f : Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(px, roundness, 8, Canvas.Px(thickness), color);
    }
}

/// <summary>Draws one kind of widget (its own look only; the painter walks the tree).</summary>
public interface IWidgetView
{
    void Draw(Widget widget, PaintContext context, float alpha);
}

/// <summary>
/// Draws the kernel's shown screens in order, each widget tree parents first, through the one
/// view of each widget kind; scroll views clip their content.
/// </summary>
public sealed class WidgetPainter
{
    readonly Dictionary<Type, IWidgetView> views = new()
    {
        [typeof(Panel)] = new PanelView(),
        [typeof(Label)] = new LabelView(),
        [typeof(Image)] = new ImageView(),
        [typeof(Button)] = new ButtonView(),
        [typeof(Toggle)] = new ToggleView(),
        [typeof(Slider)] = new SliderView(),
        [typeof(ScrollView)] = new ScrollViewView(),
        [typeof(FillBar)] = new FillBarView(),
        [typeof(TextField)] = new TextFieldView(),
        [typeof(BallImage)] = new BallImageView(),
        [typeof(Picture)] = new PictureView(),
    };

    TextLayouts? layouts;
    (GameFont Font, int Atlas) layoutsFor;
    PaintContext? context;

    public void Draw(Kernel kernel, UiCanvas canvas, GameFont font, Sprites sprites)
    {
        var screens = ScreenManager.Of(kernel);
        screens.Layout();
        if (layouts is null || layoutsFor != (font, font.Atlas))
        {
            // Texts measure differently in another atlas (the language changed the fonts).
            layouts = LayoutsIn(font);
            layoutsFor = (font, font.Atlas);
        }
        layouts.NextFrame();
        // Kept from frame to frame while it draws with the same things (its clip stack ends each frame empty).
        if (context is null || context.Canvas != canvas || context.Font != font || context.Layouts != layouts || context.Sprites != sprites)
        {
            context = new PaintContext(canvas, font, layouts, sprites);
        }
        var shown = screens.Shown;
        for (var i = 0; i < shown.Count; i++)
        {
            Paint(shown[i].Root, context, 1f);
        }
    }

    // Apart from Draw, so the font's closure is made only here and not at every Draw.
    static TextLayouts LayoutsIn(GameFont font) => new((text, size) => font.Measure(text, size).X);

    void Paint(Widget w, PaintContext context, float parentAlpha)
    {
        if (!w.Visible || w.OutOfView)
        {
            return;
        }
        var alpha = parentAlpha * Math.Clamp(w.Alpha, 0f, 1f);
        if (alpha <= 0.002f)
        {
            return;
        }
        View(w.GetType())?.Draw(w, context, alpha);
        if (w is ScrollView sv)
        {
            context.PushClip(sv.Rect);
            Paint(sv.Content, context, alpha);
            context.PopClip();
            ScrollViewView.DrawBar(sv, context, alpha);
            return;
        }
        var (first, end) = w.ChildrenInView;
        for (var i = first; i < end; i++)
        {
            Paint(w.Children[i], context, alpha);
        }
    }

    IWidgetView? View(Type t)
    {
        // A screen's own subclass of a widget draws as the kind it extends.
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            if (views.TryGetValue(x, out var v))
            {
                return v;
            }
        }
        return null;
    }
}
