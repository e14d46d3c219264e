/*
 * Draws two kinds of bar chart as complete SVG strings, ready to place in a page. Columns and Bars
 * are the entry points: each opens the document and title through Start, appends shapes to that
 * one StringBuilder in paint order, then closes the svg tag. Columns also takes a rounded axis top
 * from Nice, which Grid and the bars must share so that heights match the gridlines. Nothing is
 * kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Ballad.Server.Analytics;

/// <summary>One named series of a chart, one value per category.</summary>
public sealed record ChartSeries(string Name, string Color, IReadOnlyList<double> Values);

/// <summary>Bar charts as inline SVG: grouped columns, or horizontal bars for long labels. Every text is escaped.</summary>
public static class SvgChart
{
    /// <summary>
    /// In viewBox units, not pixels: Start sets the width to 100%, so the page scales the drawing.
    /// </summary>
    const int Width = 900;

    public static string Columns(string title, IReadOnlyList<string> categories, IReadOnlyList<ChartSeries> series, string unit = "")
    {
        const int height = 300, left = 56, right = 16, top = 40, bottom = 70;
        var plotW = Width - left - right;
        var plotH = height - top - bottom;
        // DefaultIfEmpty keeps Max from throwing when there are no values.
        var (max, ticks) = Nice(series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());
        var svg = Start(title, height);
        Grid(svg, left, top, plotW, plotH, max, ticks, unit);
        var n = Math.Max(categories.Count, 1);
        var slot = plotW / (double)n;
        // Bars share 80% of a slot, leaving 10% free on each side. With 12 categories and 2 series
        // the slot is 828 / 12 = 69 and each bar 27.6, so the first two start at x 62.9 and 90.5.
        var barW = Math.Max(1, slot * 0.8 / Math.Max(series.Count, 1));
        for (var c = 0; c < categories.Count; c++)
        {
            for (var s = 0; s < series.Count; s++)
            {
                // A series shorter than the category list counts as 0 for the rest.
                var v = c < series[s].Values.Count ? series[s].Values[c] : 0;
                var h = max <= 0 ? 0 : v / max * plotH;
                var x = left + c * slot + slot * 0.1 + s * barW;
                // SVG y grows downwards, so a bar starts h above the baseline. Invariant
                // formatting matters because a decimal comma would break the attributes.
                svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:0.#}\" y=\"{top + plotH - h:0.#}\" width=\"{barW:0.#}\" height=\"{h:0.#}\" fill=\"{series[s].Color}\"><title>{E(categories[c])}: {E(series[s].Name)} {Num(v)}{E(unit)}</title></rect>");
            }
            // Every label when they fit, else about twenty of them.
            var step = Math.Max(1, (int)Math.Ceiling(categories.Count / 20.0));
            // 45 categories give a step of 3, so 15 labels.
            if (c % step == 0)
            {
                var lx = left + (c + 0.5) * slot;
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{lx:0.#}\" y=\"{top + plotH + 14}\" font-size=\"11\" text-anchor=\"end\" transform=\"rotate(-35 {lx:0.#} {top + plotH + 14})\">{E(Short(categories[c], 18))}</text>");
            }
        }
        Legend(svg, series, left, 28);
        return svg.Append("</svg>").ToString();
    }

    public static string Bars(string title, IReadOnlyList<string> labels, IReadOnlyList<double> values, string color, string unit = "")
    {
        const int left = 220, right = 70, top = 36, row = 22;
        // An empty chart keeps one row of height for its placeholder text.
        var height = top + Math.Max(labels.Count, 1) * row + 16;
        var plotW = Width - left - right;
        var max = values.DefaultIfEmpty(0).Max();
        var svg = Start(title, height);
        for (var i = 0; i < labels.Count; i++)
        {
            // Bars scale to the raw maximum, so the longest fills all 610 units. Values needs an
            // entry for every label.
            var w = max <= 0 ? 0 : values[i] / max * plotW;
            var y = top + i * row;
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 8}\" y=\"{y + 15}\" font-size=\"12\" text-anchor=\"end\">{E(Short(labels[i], 32))}</text>");
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{left}\" y=\"{y + 3}\" width=\"{w:0.#}\" height=\"{row - 6}\" fill=\"{color}\"><title>{E(labels[i])}: {Num(values[i])}{E(unit)}</title></rect>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{left + w + 6:0.#}\" y=\"{y + 15}\" font-size=\"12\">{Num(values[i])}{E(unit)}</text>");
        }
        if (labels.Count == 0)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Width / 2}\" y=\"{top + 14}\" font-size=\"13\" text-anchor=\"middle\" fill=\"#888\">nothing yet</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    static StringBuilder Start(string title, int height)
    {
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Width} {height}\" width=\"100%\" role=\"img\" aria-label=\"{E(title)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"8\" y=\"20\" font-size=\"15\" font-weight=\"bold\">{E(title)}</text>");
        return svg;
    }

    static void Grid(StringBuilder svg, int left, int top, int w, int h, double max, int ticks, string unit)
    {
        // Draws ticks + 1 lines, from the baseline (i = 0) up to max.
        for (var i = 0; i <= ticks; i++)
        {
            var y = top + h - h * i / (double)ticks;
            svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{y:0.#}\" x2=\"{left + w}\" y2=\"{y:0.#}\" stroke=\"#ddd\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 6}\" y=\"{y + 4:0.#}\" font-size=\"11\" text-anchor=\"end\">{Num(max * i / ticks)}{E(unit)}</text>");
        }
    }

    static void Legend(StringBuilder svg, IReadOnlyList<ChartSeries> series, int x, int y)
    {
        if (series.Count < 2)
        {
            return;
        }
        // Right-aligned, 120 units per entry: two series start at 644.
        var at = Width - 16 - series.Count * 120;
        foreach (var s in series)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{at}\" y=\"{y - 18}\" width=\"12\" height=\"12\" fill=\"{s.Color}\"/><text x=\"{at + 16}\" y=\"{y - 8}\" font-size=\"12\">{E(s.Name)}</text>");
            at += 120;
        }
    }

    /// <summary>A round top for the axis (1, 2 or 5 times a power of ten) and a number of steps that keeps the ticks round.</summary>
    static (double Max, int Ticks) Nice(double max)
    {
        if (max <= 0)
        {
            return (1, 4);
        }
        // The power of ten at or below max: 37 gives 10, the factors 1 and 2 fall short, and 5
        // returns a top of 50 with steps of 10.
        var p = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var m in new[] { 1.0, 2, 5, 10 })
        {
            if (m * p >= max)
            {
                // A top of 20 in four steps gives 5, 10, 15, 20; five would give multiples of 4.
                return (m * p, m == 2 ? 4 : 5);
            }
        }
        return (10 * p, 5);
    }

    /// <summary>
    /// Values within 0.05 of a whole number lose the decimal: 1234.02 gives "1,234", 2.5 stays
    /// "2.5".
    /// </summary>
    public static string Num(double v) =>
        Math.Abs(v - Math.Round(v)) < 0.05 ? Math.Round(v).ToString("#,0", CultureInfo.InvariantCulture) : v.ToString("#,0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The ellipsis counts towards max. Callers cut before encoding, so an entity is never split.
    /// </summary>
    static string Short(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";

    /// <summary>
    /// Quotes are encoded too, which the aria-label attribute needs.
    /// </summary>
    static string E(string text) => WebUtility.HtmlEncode(text);
}
