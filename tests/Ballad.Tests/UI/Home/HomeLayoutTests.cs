using Ballad.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI.Home;

/// <summary>
/// The home in windows of every shape: its pages, gift buttons and tabs keep to one centred
/// column at most <see cref="HomeManager.ColumnWidth"/> wide and fill it; only the bars' strips
/// span a wider window.
/// </summary>
public sealed class HomeLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_home_fills_one_centred_column_in_every_window(int width, int height)
    {
        using var w = new HomeWorld(x => x.kernel.Input.SetScreenSize(width, height));
        var canvas = UiCanvas.Of(new System.Numerics.Vector2(width, height));
        var columnWidth = MathF.Min(canvas.Width, HomeManager.ColumnWidth);
        var left = (canvas.Width - columnWidth) / 2f;

        var column = Rect(w, "Column");
        Assert.Equal(new UiRect(left, 0f, columnWidth, canvas.Height), column);
        Assert.Equal(canvas.Width, Rect(w, "TopStrip").Width);
        Assert.Equal(canvas.Width, Rect(w, "TabStrip").Width);

        // The gift buttons share the header's width, edge to edge.
        var header = Rect(w, "Header");
        var gifts = new[] { "DailyGiftButton", "HourlyGift", "FreeVideoButton" }.Select(n => Rect(w, n)).ToList();
        Assert.Equal(header.X, gifts[0].X, 0.01f);
        Assert.Equal(header.X + header.Width, gifts[2].X + gifts[2].Width, 0.01f);
        Assert.All(gifts, g => Assert.Equal(gifts[0].Width, g.Width, 0.01f));

        // The tabs share the column, the list runs from under the search field to the tab bar.
        var tabs = HomeManager.TabNames.Select(n => Rect(w, n)).ToList();
        Assert.Equal(column.X, tabs[0].X, 0.01f);
        Assert.Equal(column.X + column.Width, tabs[^1].X + tabs[^1].Width, 0.01f);
        Assert.All(tabs, t => Assert.Equal(columnWidth / tabs.Count, t.Width, 0.01f));
        var list = Rect(w, "SongList");
        Assert.Equal(canvas.Height - 72f, list.Y + list.Height, 0.01f);
        Assert.Equal(new[] { column.X, columnWidth }, new[] { list.X, list.Width });

        // Every page's controls stay in the column.
        foreach (var tab in HomeManager.TabNames)
        {
            w.kernel.Press(tab);
            var outside = ScreenManager.Of(w.kernel).FocusableControls()
                .Where(c => c.Rect.X < column.X - 0.01f || c.Rect.X + c.Rect.Width > column.X + column.Width + 0.01f)
                .Select(c => c.Name);
            Assert.Empty(outside);
        }
    }

    static UiRect Rect(HomeWorld w, string name) => w.kernel.Control(name).Rect;
}
