namespace Regrip.Report;

/// <summary>
/// A report as data: texts already in the reader's language, tables and line charts; the writer lays
/// it out. <see cref="Csv"/> holds the rows of the spreadsheet file written beside it (first row the header).
/// </summary>
public sealed class ReportDocument
{
    /// <summary>File name without extension, e.g. "regrip-report-2026-03-18".</summary>
    public string FileName = "report";
    public string Title = "";
    public List<string> Lines = new();
    public List<ReportSection> Sections = new();
    public List<string[]> Csv = new();
    public string Footer = "";
}

public sealed class ReportSection
{
    public string Heading = "";
    public List<string> Lines = new();
    public List<ReportChart> Charts = new();

    /// <summary>Charts side by side: 2 with legends and axis labels, 3 for a grid of small charts.</summary>
    public int ChartsPerRow = 2;
    public ReportTable? Table;
}

/// <summary>
/// A line chart: series of points, reference values (dashed lines, each in the colour of the series
/// of the same place) and optionally a band (e.g. a norm range).
/// </summary>
public sealed class ReportChart
{
    public string Title = "";
    public string XLabel = "";
    public string YLabel = "";
    public List<ReportSeries> Series = new();
    public List<ReportReference> References = new();
    public double? BandLow, BandHigh;
    public string BandLabel = "";

    /// <summary>Off for small charts whose section explains their lines once.</summary>
    public bool ShowLegend = true;

    /// <summary>A fixed value range (e.g. the answers 1 to 5); otherwise from 0 or the lowest value to the highest.</summary>
    public double? YMin, YMax;
}

/// <summary>Points of a line; <see cref="Error"/>, when given, each point's ± (drawn as error bars).</summary>
public sealed record ReportSeries(string Label, double[] X, double[] Y, double[]? Error = null);

public sealed record ReportReference(string Label, double Value);

public sealed class ReportTable
{
    public string[] Header = [];
    public List<string[]> Rows = new();
}

/// <summary>Where a report went.</summary>
public sealed record ReportFiles(string PdfPath, string CsvPath);

/// <summary>Writes a report as a PDF file and its CSV file into a folder (created when missing).</summary>
public interface IReportWriter
{
    /// <summary>The user's documents folder (used when no folder is set).</summary>
    string DefaultFolder { get; }

    /// <summary>Writes both files; throws IOException or UnauthorizedAccessException when the folder cannot take them.</summary>
    ReportFiles Write(ReportDocument document, string folder);
}
