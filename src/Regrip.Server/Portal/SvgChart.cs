/*
 * Builds one SVG string from chart data in a single pass. Render first finds the degree and day
 * ranges, then maps them to drawing units through its local functions X and Y, and takes round
 * axis values from Ticks. Later elements paint over earlier ones, so the order is band, grid,
 * axes, healthy line, readings. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Regrip.Server.Portal;

/// <summary>A point of a chart: programme day, degrees and the reading's ±.</summary>
public readonly record struct ChartPoint(double Day, double Degrees, double Uncertainty);

/// <summary>
/// A small line chart as inline SVG, drawn on the server (the page needs no script): the injured hand's
/// readings with their ± as error bars, the healthy hand's value dashed, the usual range as a band.
/// Colours are presentation attributes, so the pages' style policy holds.
/// </summary>
public static class SvgChart
{
    /// <summary>
    /// In viewBox units. The margins leave a plot area of 306 by 168 for the data, with room for
    /// labels on the left and below.
    /// </summary>
    private const double Width = 360, Height = 210, Left = 42, Right = 12, Top = 12, Bottom = 30;
    public const string InjuredColour = "#1f5fd6";
    public const string HealthyColour = "#0b6e69";
    public const string BandColour = "#dff3e4";

    /// <summary>
    /// Points are joined in the order given, so the caller must pass them sorted by day. An empty
    /// list still draws the band and axes.
    /// </summary>
    public static string Render(string label, IReadOnlyList<ChartPoint> points, double? healthy, double bandLow, double bandHigh, string axisDay, string summary)
    {
        var e = HtmlEncoder.Default;
        // The invariant culture matters: a German decimal comma would split one SVG coordinate
        // into two.
        string N(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        // The band limits are always included, so Min and Max below have values even without
        // readings.
        var values = points.SelectMany(p => new[] { p.Degrees - p.Uncertainty, p.Degrees + p.Uncertainty }).Append(bandLow).Append(bandHigh);
        if (healthy is { } h) values = values.Append(h);
        var list = values.ToList();
        double lo = Math.Min(0, list.Min()), hi = list.Max();
        // Headroom of at least 5 degrees also keeps hi above lo, so Y never divides by zero. With
        // lo 0 and hi 90, hi becomes 97.2.
        hi += Math.Max(5, (hi - lo) * 0.08);
        lo -= lo < 0 ? 5 : 0;
        // One day of margin on each side: a single reading on day 5 gives an axis from 4 to 6 and
        // sits in the middle, at x = 195.
        double x0 = points.Count > 0 ? points.Min(p => p.Day) - 1 : 0, x1 = points.Count > 0 ? points.Max(p => p.Day) + 1 : 2;
        if (x1 - x0 < 2) x1 = x0 + 2;
        double X(double day) => Left + (day - x0) / (x1 - x0) * (Width - Left - Right);
        // SVG's y grows downwards, so hi maps to 12 and lo to 180.
        double Y(double deg) => Top + (hi - deg) / (hi - lo) * (Height - Top - Bottom);

        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg viewBox=\"0 0 {N(Width)} {N(Height)}\" role=\"img\" aria-label=\"{e.Encode(label + ": " + summary)}\" xmlns=\"http://www.w3.org/2000/svg\">");
        // The minimum height keeps a band with equal limits visible.
        sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{N(Left)}\" y=\"{N(Y(bandHigh))}\" width=\"{N(Width - Left - Right)}\" height=\"{N(Math.Max(1.5, Y(bandLow) - Y(bandHigh)))}\" fill=\"{BandColour}\"/>");
        foreach (var tick in Ticks(lo, hi))
        {
            sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{N(Left)}\" x2=\"{N(Width - Right)}\" y1=\"{N(Y(tick))}\" y2=\"{N(Y(tick))}\" stroke=\"#e3e7ed\" stroke-width=\"1\"/>");
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{N(Left - 5)}\" y=\"{N(Y(tick) + 4)}\" text-anchor=\"end\" font-size=\"11\" fill=\"#4f5b6b\">{N(tick)}°</text>");
        }
        // Drops the axis ends and fractional days: from 4 to 6 the ticks step by 0.5, and only 5
        // is labelled.
        foreach (var tick in Ticks(x0, x1).Where(t => t > x0 && t < x1 && Math.Abs(t - Math.Round(t)) < 1e-9))
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{N(X(tick))}\" y=\"{N(Height - Bottom + 14)}\" text-anchor=\"middle\" font-size=\"11\" fill=\"#4f5b6b\">{N(tick)}</text>");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{N(Width - Right)}\" y=\"{N(Height - 3)}\" text-anchor=\"end\" font-size=\"11\" fill=\"#4f5b6b\">{e.Encode(axisDay)}</text>");
        sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{N(Left)}\" x2=\"{N(Left)}\" y1=\"{N(Top)}\" y2=\"{N(Height - Bottom)}\" stroke=\"#8a96a6\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{N(Left)}\" x2=\"{N(Width - Right)}\" y1=\"{N(Height - Bottom)}\" y2=\"{N(Height - Bottom)}\" stroke=\"#8a96a6\"/>");
        if (healthy is { } hv)
            sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{N(Left)}\" x2=\"{N(Width - Right)}\" y1=\"{N(Y(hv))}\" y2=\"{N(Y(hv))}\" stroke=\"{HealthyColour}\" stroke-width=\"2\" stroke-dasharray=\"6 4\"/>");
        if (points.Count > 1)
            sb.Append(CultureInfo.InvariantCulture, $"<polyline fill=\"none\" stroke=\"{InjuredColour}\" stroke-width=\"1.8\" points=\"{string.Join(' ', points.Select(p => N(X(p.Day)) + "," + N(Y(p.Degrees))))}\"/>");
        foreach (var p in points)
        {
            // A reading with uncertainty 0 gets its dot but no error bar.
            if (p.Uncertainty > 0)
            {
                double x = X(p.Day), ya = Y(p.Degrees + p.Uncertainty), yb = Y(p.Degrees - p.Uncertainty);
                sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M{N(x)} {N(ya)}V{N(yb)}M{N(x - 3)} {N(ya)}h6M{N(x - 3)} {N(yb)}h6\" stroke=\"{InjuredColour}\" stroke-width=\"1.2\" fill=\"none\"/>");
            }
            sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{N(X(p.Day))}\" cy=\"{N(Y(p.Degrees))}\" r=\"3\" fill=\"{InjuredColour}\"/>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    private static IEnumerable<double> Ticks(double lo, double hi)
    {
        var raw = (hi - lo) / 4;
        var magnitude = Math.Pow(10, Math.Floor(Math.Log10(Math.Max(raw, 1e-9))));
        // Takes the first of 1, 2, 5 or 10 times the power of ten that covers a quarter of the
        // range, which limits the ticks to about five. For 0 to 97.2, raw is 24.3 and the step 50,
        // giving 0 and 50.
        var step = new[] { 1.0, 2, 5, 10 }.Select(m => m * magnitude).First(s => s >= raw);
        for (var t = Math.Ceiling(lo / step) * step; t <= hi + 1e-9; t += step) yield return t;
    }
}
