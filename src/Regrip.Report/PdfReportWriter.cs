/*
 * Turns a report document into a PDF and a CSV, either as a pair of files or into a caller's
 * stream. Write picks the file names and passes WritePdf and WriteCsv through WriteAtomically.
 * WritePdf registers the chart fonts first, then walks the sections, using PageWriter as a cursor
 * that moves down the pages. Blocks ask the cursor for room before they draw, since that request
 * may open a new page with a new canvas. DrawChart paints each chart and its legend into a
 * rectangle at that cursor. The only state shared between writers is the static flag for
 * registered fonts.
 */
using System.Globalization;
using System.Text;
using ScottPlot;
using SkiaSharp;

namespace Regrip.Report;

/// <summary>
/// Writes a <see cref="ReportDocument"/> as an A4 PDF through SkiaSharp's PDF document, the charts
/// drawn by ScottPlot straight onto the page (vector, their texts stay text), and the CSV beside it
/// (RFC 4180, UTF-8 with a byte order mark so spreadsheet programs read the umlauts). Text uses the
/// bundled DejaVu fonts: the native Skia build used here has no system font lookup.
/// </summary>
public sealed class PdfReportWriter : IReportWriter
{
    /// <summary>
    /// Page measures are in PDF points. Text between the margins is 595 - 2 * 48 = 499 wide, and
    /// blocks end at 842 - 48 = 794; only the footer goes lower.
    /// </summary>
    private const float PageWidth = 595, PageHeight = 842, Margin = 48;
    /// <summary>
    /// The small height applies from three charts in a row upwards. The gap separates charts side
    /// by side and also follows each row of charts.
    /// </summary>
    private const float ChartHeight = 180, SmallChartHeight = 128, ChartGap = 10;
    private const string FontName = "DejaVu Sans";

    /// <summary>
    /// Static like the flag it guards, because ScottPlot's fonts are registered for the whole
    /// process and not for one writer.
    /// </summary>
    private static readonly object FontGate = new();
    private static bool fontsAdded;

    private readonly string fontFolder;

    /// <summary>
    /// Without a folder the fonts are looked for in "Fonts" beside the program. The path is only
    /// stored here; the files are opened when a PDF is written, and the CSV needs none of them.
    /// </summary>
    public PdfReportWriter(string? fontFolder = null) => this.fontFolder = fontFolder ?? Path.Combine(AppContext.BaseDirectory, "Fonts");

    public string DefaultFolder
    {
        get
        {
            // GetFolderPath gives an empty string where the system has no such folder, so the
            // user's home and then the current directory stand in. The folder is not created here;
            // Write does that.
            var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
            if (!string.IsNullOrEmpty(documents)) return documents;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home.Length > 0 ? home : ".", "Documents");
        }
    }

    public ReportFiles Write(ReportDocument document, string folder)
    {
        Directory.CreateDirectory(folder);
        // Both files share one cleaned name, so the PDF and its CSV stay recognisable as a pair.
        var name = SafeName(document.FileName);
        var pdf = Path.Combine(folder, name + ".pdf");
        var csv = Path.Combine(folder, name + ".csv");
        // Written beside the target and moved over it: a failed write never leaves half a file.
        WriteAtomically(pdf, stream => WritePdf(document, stream));
        WriteAtomically(csv, stream => WriteCsv(document, stream));
        return new ReportFiles(pdf, csv);
    }

    private static void WriteAtomically(string path, Action<Stream> write)
    {
        // The temporary file lies in the target's own folder, so the move is a rename and not a
        // copy between drives.
        var temp = path + ".part";
        try
        {
            // The stream must be closed before the move, hence the inner using. FileMode.Create
            // also empties a ".part" file left by an earlier run.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None)) write(stream);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone, so this deletes only what a
            // failed write or move left behind.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // A file name of letters, digits, '-' and '_' only: the name never leaves the folder.
    private static string SafeName(string name)
    {
        // Each other character becomes one underscore, dots and separators included: "Müller 1.2"
        // gives "M_ller_1_2". The extension is therefore added afterwards.
        var safe = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
        return safe.Length == 0 ? "report" : safe;
    }

    /// <summary>
    /// Quotes only cells that hold a comma, a quote or a line break, and doubles the quotes inside:
    /// 5" wide becomes "5"" wide".
    /// </summary>
    private static string CsvCell(string value) =>
        value.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;

    // ---- the PDF ----

    /// <summary>The CSV file: RFC 4180, UTF-8 with a byte order mark.</summary>
    public static void WriteCsv(ReportDocument document, Stream stream)
    {
        // The encoding writes the byte order mark at the start of the stream. Disposing the writer
        // flushes it but leaves the stream open, which CsvBytes and the file writer rely on.
        using var w = new StreamWriter(stream, new UTF8Encoding(true), leaveOpen: true);
        foreach (var row in document.Csv) w.Write(string.Join(",", row.Select(CsvCell)) + "\r\n");
    }

    public static byte[] CsvBytes(ReportDocument document)
    {
        using var stream = new MemoryStream();
        WriteCsv(document, stream);
        return stream.ToArray();
    }

    /// <summary>The PDF document into a stream (the backend sends it without a file).</summary>
    public void WritePdf(ReportDocument document, Stream stream)
    {
        // Must come before the first chart, since DrawChart refers to the font by name only.
        AddPlotFonts();
        // The regular face is required, while a missing bold one is replaced by it.
        using var regular = SKTypeface.FromFile(Path.Combine(fontFolder, "DejaVuSans.ttf")) ?? throw new IOException("The report font is missing.");
        using var bold = SKTypeface.FromFile(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf")) ?? regular;
        var metadata = new SKDocumentPdfMetadata
        {
            Title = document.Title,
            Creator = "Regrip",
            Producer = "Regrip",
            Creation = DateTime.Now,
            Modified = DateTime.Now,
            RasterDpi = 144,
        };
        using var pdf = SKDocument.CreatePdf(stream, metadata) ?? throw new IOException("The PDF document could not be created.");
        // Declared last, so disposed first: the page writer finishes the last page and closes the
        // document while the document and the typefaces still exist.
        using var page = new PageWriter(pdf, regular, bold, document.Footer);

        page.Text(document.Title, 20, bold: true, after: 8);
        foreach (var line in document.Lines) page.Paragraph(line, 10);
        page.Space(10);
        foreach (var section in document.Sections)
        {
            // A heading stays with its first row of charts.
            page.Need(60 + (section.Charts.Count > 0 ? (section.ChartsPerRow > 2 ? SmallChartHeight : ChartHeight) : 0));
            page.Text(section.Heading, 14, bold: true, after: 4);
            foreach (var line in section.Lines) page.Paragraph(line, 9, Gray);
            page.Space(4);
            // At least one, because the value divides the width below and is the loop's step; zero
            // would never advance.
            int perRow = Math.Max(1, section.ChartsPerRow);
            float height = perRow > 2 ? SmallChartHeight : ChartHeight;
            // Two charts in a row are (499 - 10) / 2 = 244.5 wide, three are (499 - 20) / 3, about
            // 159.7.
            float width = (PageWidth - 2 * Margin - (perRow - 1) * ChartGap) / perRow;
            for (int i = 0; i < section.Charts.Count; i += perRow)
            {
                // Asked before Canvas and Y are read, as both change with a new page. A row of
                // charts is never split; a short last row keeps the same chart width and stays on
                // the left.
                page.Need(height + ChartGap);
                for (int k = 0; k < perRow && i + k < section.Charts.Count; k++)
                    DrawChart(page.Canvas, section.Charts[i + k], Margin + k * (width + ChartGap), page.Y, width, height, regular);
                page.Space(height + ChartGap);
            }
            if (section.Table is { } table) page.Table(table);
            page.Space(14);
        }
    }

    private static readonly SKColor Gray = new(90, 90, 90);

    /// <summary>
    /// The flag is set only after both files are registered, so a failure is tried again on the
    /// next call. Once it is set, the folder of a later writer no longer matters for chart fonts.
    /// </summary>
    private static void AddPlotFontsOnce(string folder)
    {
        lock (FontGate)
        {
            if (fontsAdded) return;
            Fonts.AddFontFile(FontName, Path.Combine(folder, "DejaVuSans.ttf"), bold: false, italic: false);
            Fonts.AddFontFile(FontName, Path.Combine(folder, "DejaVuSans-Bold.ttf"), bold: true, italic: false);
            fontsAdded = true;
        }
    }

    private void AddPlotFonts() => AddPlotFontsOnce(fontFolder);

    /// <summary>
    /// The mark drawn before a legend label: a filled box, a dashed line, or a solid line with a
    /// dot.
    /// </summary>
    private enum Swatch { Band, Dashed, Line }

    private static void DrawChart(SKCanvas canvas, ReportChart chart, float left, float top, float width, float height, SKTypeface typeface)
    {
        // Filled in the order band, references, series. The drawing loop at the end reads it by a
        // running index, so labels and row counts must keep this order.
        var legend = new List<(string Label, ScottPlot.Color Color, Swatch Swatch)>();
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(chart.Title, size: width < 200 ? 8.5f : 10);
        plot.Axes.Bottom.Label.Text = chart.XLabel;
        plot.Axes.Left.Label.Text = chart.YLabel;
        plot.Axes.Bottom.Label.FontSize = plot.Axes.Left.Label.FontSize = 8;
        plot.Axes.Bottom.TickLabelStyle.FontSize = plot.Axes.Left.TickLabelStyle.FontSize = 7;
        // Collect the lower and upper ends of all that is drawn, to set the y axis once everything
        // is known.
        var low = new List<double>();
        var high = new List<double>();
        if (chart.BandLow is { } bl && chart.BandHigh is { } bh)
        {
            // A single usual value gets a narrow band so it shows.
            double a = bl, b = bh == bl ? bh + 1 : bh;
            // A vertical span covers a range of y across the whole plot.
            var span = plot.Add.VerticalSpan(a, b);
            span.FillColor = new ScottPlot.Color(46, 160, 67, 60);
            span.LineColor = ScottPlot.Colors.Transparent;
            legend.Add((chart.BandLabel, span.FillColor, Swatch.Band));
            low.Add(a); high.Add(b);
        }
        for (int i = 0; i < chart.References.Count; i++)
        {
            var reference = chart.References[i];
            // A reference without a value gets neither line nor legend entry, but still uses up
            // its index, so the later ones keep the colours of their series.
            if (double.IsNaN(reference.Value)) continue;
            // In the colour of the series it belongs to.
            var line = plot.Add.HorizontalLine(reference.Value, width: 1.5f, color: plot.Add.Palette.GetColor(i), pattern: LinePattern.Dashed);
            legend.Add((reference.Label, line.Color, Swatch.Dashed));
            low.Add(reference.Value); high.Add(reference.Value);
        }
        for (int i = 0; i < chart.Series.Count; i++)
        {
            var s = chart.Series[i];
            var scatter = plot.Add.Scatter(s.X, s.Y, plot.Add.Palette.GetColor(i));
            legend.Add((s.Label, scatter.Color, Swatch.Line));
            scatter.MarkerSize = 4;
            scatter.LineWidth = 1.5f;
            // Error bars are drawn only when there is one error for each y value. Their ends go
            // into the limits too, so that the bars are not cut off.
            if (s.Error is { Length: > 0 } error && error.Length == s.Y.Length)
            {
                var bars = plot.Add.ErrorBar(s.X, s.Y, error);
                bars.Color = scatter.Color;
                for (int k = 0; k < s.Y.Length; k++)
                    if (!double.IsNaN(s.Y[k])) { low.Add(s.Y[k] - error[k]); high.Add(s.Y[k] + error[k]); }
            }
            foreach (var y in s.Y) if (!double.IsNaN(y)) { low.Add(y); high.Add(y); }
        }
        if (low.Count > 0)
        {
            // The axis reaches down to zero at least, with 5 below and 8 % (at least 5) above.
            // Values from 20 to 90 give -5 to 97.2. A fixed YMin or YMax replaces its own side
            // only.
            double lo = Math.Min(0, low.Min()), hi = high.Max();
            plot.Axes.SetLimitsY(chart.YMin ?? lo - 5, chart.YMax ?? hi + Math.Max(5, (hi - lo) * 0.08));
        }
        // Programme days and answers are whole numbers.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        var xs = chart.Series.SelectMany(s => s.X).ToList();
        // One unit of room on each side, never below zero: days 1 to 10 give 0 to 11. A single
        // point thus still gets an axis with some width.
        if (xs.Count > 0) plot.Axes.SetLimitsX(Math.Max(0, xs.Min() - 1), xs.Max() + 1);
        plot.HideLegend();
        // The legend goes below the chart, as page text: inside the data area a legend of long labels
        // in a narrow chart hides the very lines it names.
        using var font = new SKFont(typeface, 7);
        // Rows are counted before the plot is drawn, since they take their height from it: two
        // rows in a 180 high chart leave 158. The chart as a whole keeps the height its caller
        // reserved.
        var rows = chart.ShowLegend ? LegendRows(legend.Select(l => l.Label), font, width - 8) : [];
        float plotHeight = height - rows.Count * LegendRowHeight;
        // The first render of a plot settles its layout and draws twice; a throwaway one keeps the
        // page's text single.
        using (var scratch = SKSurface.Create(new SKImageInfo((int)width, (int)plotHeight)))
            plot.Render(scratch.Canvas, new PixelRect(0, width, plotHeight, 0));
        // PixelRect takes left, right, bottom, top; y grows downwards, so the bottom is the larger
        // number.
        plot.Render(canvas, new PixelRect(left, left + width, top + plotHeight, top));

        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        // Runs on across the rows; the row counts add up to the number of legend entries.
        int item = 0;
        for (int r = 0; r < rows.Count; r++)
        {
            float x = left + 8, y = top + plotHeight + r * LegendRowHeight + LegendRowHeight / 2;
            for (int k = 0; k < rows[r]; k++, item++)
            {
                var (label, color, swatch) = legend[item];
                using var paint = new SKPaint { Color = new SKColor(color.R, color.G, color.B, color.A), IsAntialias = true, StrokeWidth = 1.5f };
                if (swatch == Swatch.Band) canvas.DrawRect(x, y - 3.5f, SwatchWidth, 7, paint);
                else
                {
                    if (swatch == Swatch.Dashed) paint.PathEffect = SKPathEffect.CreateDash([4, 2], 0);
                    canvas.DrawLine(x, y, x + SwatchWidth, y, paint);
                    paint.PathEffect = null;
                    if (swatch == Swatch.Line) canvas.DrawCircle(x + SwatchWidth / 2, y, 2, paint);
                }
                canvas.DrawText(label, x + SwatchWidth + 3, y + 2.5f, SKTextAlign.Left, font, ink);
                // Must advance exactly as LegendRows measures, or a row would outgrow the width it
                // was given.
                x += SwatchWidth + 3 + font.MeasureText(label) + LegendGap;
            }
        }
    }

    private const float LegendRowHeight = 11, SwatchWidth = 14, LegendGap = 10;

    /// <summary>How many legend items go on each row of <paramref name="width"/>.</summary>
    private static List<int> LegendRows(IEnumerable<string> labels, SKFont font, float width)
    {
        var rows = new List<int>();
        float x = 0;
        foreach (var label in labels)
        {
            float w = SwatchWidth + 3 + font.MeasureText(label);
            // Starts a row for the first label and whenever the next does not fit. Three items of
            // 60 in a width of 151 give rows of 2 and 1: the second ends at 130, the third would
            // end at 200. A label wider than the row gets one to itself.
            if (rows.Count == 0 || x + w > width) { rows.Add(0); x = 0; }
            rows[^1]++;
            x += w + LegendGap;
        }
        return rows;
    }

    /// <summary>Lays text out down A4 pages, starting a new page when the next block does not fit.</summary>
    private sealed class PageWriter : IDisposable
    {
        private readonly SKDocument document;
        private readonly SKTypeface regular, bold;
        private readonly string footer;
        /// <summary>
        /// Zero until the first page is open, which tells NewPage that there is no page to end yet.
        /// </summary>
        private int pageNumber;

        public PageWriter(SKDocument document, SKTypeface regular, SKTypeface bold, string footer)
        {
            this.document = document;
            this.regular = regular;
            this.bold = bold;
            this.footer = footer;
            // Opens the first page at once, so Canvas can be drawn on from the start.
            NewPage();
        }

        /// <summary>
        /// Belongs to the current page only; read it again after each call that may start a new
        /// one.
        /// </summary>
        public SKCanvas Canvas { get; private set; } = null!;
        /// <summary>
        /// The top of the next block, measured from the page's top edge.
        /// </summary>
        public float Y { get; private set; }

        private void NewPage()
        {
            if (pageNumber > 0) EndPage();
            Canvas = document.BeginPage(PageWidth, PageHeight);
            pageNumber++;
            Y = Margin;
        }

        /// <summary>
        /// The footer is drawn while the page is still open, as its canvas cannot be used after
        /// EndPage. It sits at 818, below the 794 where blocks stop, and is cut 24 short of the
        /// full width to leave room for the page number.
        /// </summary>
        private void EndPage()
        {
            using var font = new SKFont(regular, 7);
            using var paint = new SKPaint { Color = Gray, IsAntialias = true };
            Canvas.DrawText(Fit(footer, font, PageWidth - 2 * Margin - 24), Margin, PageHeight - Margin / 2, SKTextAlign.Left, font, paint);
            Canvas.DrawText(pageNumber.ToString(CultureInfo.InvariantCulture), PageWidth - Margin, PageHeight - Margin / 2, SKTextAlign.Right, font, paint);
            document.EndPage();
        }

        public void Need(float height)
        {
            // At Y = 700 a block of 90 ends at 790 and stays; one of 100 moves to a new page. A
            // block is not split here, so one taller than a page simply begins at the top.
            if (Y + height > PageHeight - Margin) NewPage();
        }

        /// <summary>
        /// Does not check the page's end; the next Need does.
        /// </summary>
        public void Space(float height) => Y += height;

        public void Text(string text, float size, bool bold = false, float after = 2, SKColor? color = null)
        {
            // One unbroken line takes 1.4 times its size plus the gap after it: a size of 20 with
            // a gap of 8 moves Y by 36. The gap is not part of the request, as it may run into the
            // margin.
            Need(size * 1.4f);
            using var font = new SKFont(bold ? this.bold : regular, size);
            using var paint = new SKPaint { Color = color ?? SKColors.Black, IsAntialias = true };
            // DrawText places the baseline, so Y first moves down by the letter size.
            Y += size;
            Canvas.DrawText(text, Margin, Y, SKTextAlign.Left, font, paint);
            Y += size * 0.4f + after;
        }

        /// <summary>Text broken into lines at spaces to fit the page's width.</summary>
        public void Paragraph(string text, float size, SKColor? color = null)
        {
            using var font = new SKFont(regular, size);
            // Each line asks for its own room, so a long paragraph can continue on the next page.
            foreach (var line in Wrap(text, font, PageWidth - 2 * Margin)) Text(line, size, after: 1, color: color);
        }

        private static IEnumerable<string> Wrap(string text, SKFont font, float width)
        {
            foreach (var paragraph in text.Split('\n'))
            {
                var line = new StringBuilder();
                foreach (var word in paragraph.Split(' '))
                {
                    var candidate = line.Length == 0 ? word : line + " " + word;
                    // A first word is taken whatever its width, so a very long one stands alone
                    // without an empty line before it.
                    if (line.Length > 0 && font.MeasureText(candidate) > width)
                    {
                        yield return line.ToString();
                        line.Clear().Append(word);
                    }
                    else line.Clear().Append(candidate);
                }
                // Also yields the empty line of a blank paragraph, which keeps its height on the
                // page.
                yield return line.ToString();
            }
        }

        public void Table(ReportTable table)
        {
            const float size = 8, rowHeight = 13;
            // The header decides the number of columns: shorter rows are filled with blanks, and
            // cells beyond it are not drawn.
            int n = Math.Max(1, table.Header.Length);
            float total = PageWidth - 2 * Margin;
            using var font = new SKFont(regular, size);
            using var boldFont = new SKFont(bold, size);
            // The first column (names) as wide as its longest text, up to 45 % of the width; the others
            // share the rest in proportion to their longest texts (a norm naming two sources is wider than a value).
            float Longest(int c) => table.Rows.Select(r => r.Length > c ? font.MeasureText(r[c]) : 0).Append(table.Header.Length > c ? boldFont.MeasureText(table.Header[c]) : 0).Max() + 8;
            float first = n > 1 ? Math.Clamp(Longest(0), total / n, total * 0.45f) : total;
            var widths = Enumerable.Range(0, n).Select(c => c == 0 ? first : Longest(c)).ToArray();
            float others = widths.Skip(1).Sum();
            // Scales the other columns to fill what the first leaves. With 199 for the first,
            // columns measuring 40 and 60 share 300 as 120 and 180. Where this makes a column
            // narrower than its text, Fit shortens the cell.
            for (int c = 1; c < n; c++) widths[c] = others > 0 ? widths[c] / others * (total - first) : (total - first) / (n - 1);
            using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
            using var rule = new SKPaint { Color = new SKColor(210, 210, 210), StrokeWidth = 0.5f, IsAntialias = true };
            void Row(string[] cells, SKFont f)
            {
                // Before Y and Canvas are used, so a row and the rule under it land on the same
                // page.
                Need(rowHeight);
                float x = Margin;
                for (int c = 0; c < n; c++)
                {
                    float w = widths[c];
                    var cell = c < cells.Length ? cells[c] : "";
                    Canvas.DrawText(Fit(cell, f, w - 4), x, Y + rowHeight - 3.5f, SKTextAlign.Left, f, ink);
                    x += w;
                }
                Y += rowHeight;
                Canvas.DrawLine(Margin, Y, PageWidth - Margin, Y, rule);
            }
            Row(table.Header, boldFont);
            foreach (var r in table.Rows) Row(r, font);
        }

        /// <summary>
        /// Returns text that fits unchanged; otherwise drops characters from the end until the rest
        /// and the ellipsis fit, keeping at least one character.
        /// </summary>
        private static string Fit(string text, SKFont font, float width)
        {
            if (font.MeasureText(text) <= width) return text;
            while (text.Length > 1 && font.MeasureText(text + "…") > width) text = text[..^1];
            return text + "…";
        }

        public void Dispose()
        {
            // No NewPage follows the last page, so it gets its footer here; closing the document
            // then completes the PDF.
            EndPage();
            document.Close();
        }
    }
}
