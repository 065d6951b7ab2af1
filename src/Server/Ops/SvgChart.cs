/*
 * Turns named rows of numbers into self-contained SVG strings. Stacked bars and lines share one
 * frame: each works out its own maximum and passes a callback, and the frame picks the axis top,
 * draws title, grid and labels, runs the callback with the resulting scale and slot, then adds the
 * legend. Share rows lay themselves out without that frame, since they have no value axis. No
 * state is kept between calls. Values are matched to categories by index, so the two lists must
 * line up.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Pairlink.Server.Ops;

/// <summary>One named row of values, one value per category of a chart.</summary>
public sealed record Series(string Name, IReadOnlyList<double> Values);

/// <summary>Charts drawn on the server as inline SVG: no script and no request of its own, so they show in any
/// browser and in a screenshot as they are.</summary>
public static class SvgChart
{
    /// <summary>
    /// Pixel margins around the plot: Left holds the value labels, Right the legend, Top the title
    /// and Bottom the category labels.
    /// </summary>
    const int Width = 1180, Height = 260, Left = 64, Right = 170, Top = 30, Bottom = 44;

    /// <summary>Colours for series in order; a chart with more series repeats them.</summary>
    static readonly string[] Palette =
        ["#2f6fdf", "#e8832a", "#2a9d5b", "#c94040", "#8a55c9", "#7a6a58", "#d457a5", "#6f7f8f", "#b8a21f", "#1fa9b8"];

    /// <summary>
    /// Invariant culture keeps the decimal point a dot. A decimal comma would break the SVG
    /// attributes and the x,y pairs that Lines splits at the comma.
    /// </summary>
    static string N(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Escapes quotes as well as angle brackets, so the result fits both attribute values and
    /// element text.
    /// </summary>
    static string E(string s) => WebUtility.HtmlEncode(s);

    /// <summary>Stacked bars, one bar per category (a day), one colour per series.</summary>
    public static string StackedBars(string title, IReadOnlyList<string> categories, IReadOnlyList<Series> series, string unit = "")
    {
        // The axis must fit the tallest stack, not the largest value. Negatives count as 0, as
        // they do when drawn: 3, -1 and 2 total 5. Every series needs a value for each category,
        // or the indexing throws.
        var totals = categories.Select((_, i) => series.Sum(s => Math.Max(0, s.Values[i]))).ToList();
        return Frame(title, categories, totals.DefaultIfEmpty(0).Max(), series, unit, (sb, x, scale, slot) =>
        {
            for (int i = 0; i < categories.Count; i++)
            {
                // SVG y grows downwards, so a stack starts on the baseline and y moves up by each
                // height. With values 2 and 3 the top is 5 and the scale 37.2, giving y 216, then
                // 141.6, then 30.
                double y = Top + PlotHeight;
                for (int k = 0; k < series.Count; k++)
                {
                    double v = Math.Max(0, series[k].Values[i]);
                    if (v == 0) continue;
                    double h = v * scale;
                    y -= h;
                    sb.Append($"<rect x=\"{N(x(i) - slot * 0.35)}\" y=\"{N(y)}\" width=\"{N(slot * 0.7)}\" height=\"{N(h)}\" fill=\"{Palette[k % Palette.Length]}\">")
                      .Append($"<title>{E(categories[i])} {E(series[k].Name)}: {N(v)}{E(unit)}</title></rect>");
                }
            }
        });
    }

    /// <summary>Lines with a dot per category, one line per series.</summary>
    public static string Lines(string title, IReadOnlyList<string> categories, IReadOnlyList<Series> series, string unit = "")
    {
        double max = series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max();
        return Frame(title, categories, max, series, unit, (sb, x, scale, _) =>
        {
            for (int k = 0; k < series.Count; k++)
            {
                string colour = Palette[k % Palette.Length];
                // Negative values are drawn on the baseline, while the dot's tooltip still shows
                // the real number.
                var points = series[k].Values.Select((v, i) => $"{N(x(i))},{N(Top + PlotHeight - Math.Max(0, v) * scale)}").ToList();
                sb.Append($"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"2.5\" points=\"{string.Join(' ', points)}\"/>");
                for (int i = 0; i < points.Count; i++)
                {
                    // Reusing the formatted pair puts the dot on exactly the rounded coordinates
                    // of the line.
                    var xy = points[i].Split(',');
                    sb.Append($"<circle cx=\"{xy[0]}\" cy=\"{xy[1]}\" r=\"3\" fill=\"{colour}\"><title>{E(categories[i])} {E(series[k].Name)}: {N(series[k].Values[i])}{E(unit)}</title></circle>");
                }
            }
        });
    }

    /// <summary>Horizontal bars of shares (0 to 1), one row per label, with the percentage written beside each.</summary>
    public static string Shares(string title, IReadOnlyList<(string Label, double Share, long Count)> rows)
    {
        const int rowHeight = 22, labelWidth = 90, barWidth = 900;
        // An empty list still gets the height of one row, which holds the "no data yet" text.
        int height = Top + 10 + Math.Max(1, rows.Count) * rowHeight;
        var sb = new StringBuilder();
        sb.Append($"<svg class=\"chart\" viewBox=\"0 0 {Width} {height}\" width=\"{Width}\" height=\"{height}\" role=\"img\" aria-label=\"{E(title)}\">");
        sb.Append($"<text x=\"14\" y=\"20\" class=\"chart-title\">{E(title)}</text>");
        if (rows.Count == 0) sb.Append($"<text x=\"{labelWidth}\" y=\"{Top + 16}\" class=\"axis\">no data yet</text>");
        for (int i = 0; i < rows.Count; i++)
        {
            var (label, share, count) = rows[i];
            double y = Top + i * rowHeight;
            // Only the bar is clamped to its track; the text prints the share as given, so 1.2
            // fills 900 pixels and reads "120 %".
            double w = Math.Clamp(share, 0, 1) * barWidth;
            sb.Append($"<text x=\"{labelWidth - 8}\" y=\"{N(y + 15)}\" text-anchor=\"end\" class=\"axis\">{E(label)}</text>")
              .Append($"<rect x=\"{labelWidth}\" y=\"{N(y + 3)}\" width=\"{barWidth}\" height=\"16\" fill=\"#eef1f5\"/>")
              .Append($"<rect x=\"{labelWidth}\" y=\"{N(y + 3)}\" width=\"{N(w)}\" height=\"16\" fill=\"{Palette[0]}\"/>")
              .Append($"<text x=\"{N(labelWidth + barWidth + 8)}\" y=\"{N(y + 15)}\" class=\"axis\">{(share * 100).ToString("0.#", CultureInfo.InvariantCulture)} % ({count})</text>");
        }
        return sb.Append("</svg>").ToString();
    }

    const int PlotWidth = Width - Left - Right, PlotHeight = Height - Top - Bottom;

    /// <summary>Title, axes, grid lines and legend around a plot; <paramref name="plot"/> draws the data given the
    /// x centre of category i, the pixels per unit and the width of one category's slot.</summary>
    static string Frame(string title, IReadOnlyList<string> categories, double max, IReadOnlyList<Series> series, string unit,
        Action<StringBuilder, Func<int, double>, double, double> plot)
    {
        // whole counts get whole grid steps
        bool whole = series.All(x => x.Values.All(v => v == Math.Floor(v)));
        // The minimum of 4 gives small counts an axis of 0, 1, 2, 3, 4: a maximum of 2 would
        // otherwise step by 0.5.
        double top = whole ? Math.Max(4, NiceCeiling(max)) : NiceCeiling(max);
        double scale = PlotHeight / top;
        // The cast avoids integer division: 30 categories get 31.53 pixels each, not 31.
        double slot = categories.Count == 0 ? PlotWidth : (double)PlotWidth / categories.Count;
        double X(int i) => Left + slot * (i + 0.5);

        var sb = new StringBuilder();
        sb.Append($"<svg class=\"chart\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" role=\"img\" aria-label=\"{E(title)}\">");
        sb.Append($"<text x=\"14\" y=\"20\" class=\"chart-title\">{E(title)}</text>");
        for (int g = 0; g <= 4; g++)
        {
            double v = top * g / 4, y = Top + PlotHeight - v * scale;
            sb.Append($"<line x1=\"{Left}\" x2=\"{Left + PlotWidth}\" y1=\"{N(y)}\" y2=\"{N(y)}\" class=\"grid\"/>")
              .Append($"<text x=\"{Left - 6}\" y=\"{N(y + 4)}\" text-anchor=\"end\" class=\"axis\">{E(Short(v))}{E(unit)}</text>");
        }
        // Thins the labels to at most 12: 30 categories give a step of 3, so 10 labels.
        int every = Math.Max(1, (int)Math.Ceiling(categories.Count / 12.0));
        for (int i = 0; i < categories.Count; i += every)
            sb.Append($"<text x=\"{N(X(i))}\" y=\"{Top + PlotHeight + 18}\" text-anchor=\"middle\" class=\"axis\">{E(categories[i])}</text>");
        // Runs after the grid, because later SVG elements paint over earlier ones.
        plot(sb, X, scale, slot);
        if (series.Count == 0 || max <= 0)
            sb.Append($"<text x=\"{Left + PlotWidth / 2}\" y=\"{Top + PlotHeight / 2}\" text-anchor=\"middle\" class=\"axis\">no data in these days</text>");
        for (int k = 0; k < series.Count; k++)
        {
            double y = Top + 6 + k * 18;
            sb.Append($"<rect x=\"{Left + PlotWidth + 16}\" y=\"{N(y)}\" width=\"12\" height=\"12\" fill=\"{Palette[k % Palette.Length]}\"/>")
              .Append($"<text x=\"{Left + PlotWidth + 34}\" y=\"{N(y + 11)}\" class=\"legend\">{E(series[k].Name)}</text>");
        }
        return sb.Append("</svg>").ToString();
    }

    /// <summary>The smallest 1, 2 or 5 times a power of ten at or above <paramref name="max"/> (1 for none).</summary>
    internal static double NiceCeiling(double max)
    {
        // Written as a negation so that NaN also ends here, along with zero and negatives.
        if (!(max > 0)) return 1;
        // The power of ten at or below max: 37 gives 10, and the loop then tries 10, 20 and stops
        // at 50.
        double p = Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var m in new[] { 1, 2, 5, 10 })
            if (m * p >= max) return m * p;
        return 10 * p;
    }

    /// <summary>
    /// Axis labels: 12500 becomes "12.5k" and 2500 stays whole. Values below 1 keep four decimals,
    /// since a step of 0.0025 would otherwise read "0".
    /// </summary>
    static string Short(double v) =>
        v >= 1e6 ? (v / 1e6).ToString("0.#", CultureInfo.InvariantCulture) + "M"
        : v >= 1e4 ? (v / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + "k"
        : v.ToString(v < 1 ? "0.####" : "0.##", CultureInfo.InvariantCulture);
}
