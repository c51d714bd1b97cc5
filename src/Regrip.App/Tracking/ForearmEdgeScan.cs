using System.Numerics;
using System.Runtime.InteropServices;

namespace Regrip.App.Tracking;

/// <summary>
/// The forearm's edges in a read-back mask, without any scene: two column scans over the pixels
/// (4 bytes a pixel, index = column + row × width; green at exactly 255 is background). The first
/// scan walks rows from 0 upward and finds left edges, the second from the last row downward and
/// finds right edges; both start at 90 % of the width and step left, 51 columns after a found
/// point or a rejected column. A column whose arm touches the picture's first or last two rows is
/// rejected. A background gap of up to <see cref="MaxHoleRun"/> pixels between person pixels is a
/// hole in the mask and does not break a run (a closing along the scanned line), unless the run
/// before it is a speck (<see cref="MaxSpeck"/>) shorter than the gap: noise outside the person
/// starts no edge. Holds only its column buffer between scans.
/// </summary>
public sealed class ForearmEdgeScan
{
    /// <summary>Background gaps up to this many pixels inside a run along a scanned column count as person: holes in the mask.</summary>
    public const int MaxHoleRun = 24;

    /// <summary>A run of at most this many person pixels followed by a longer gap is a speck of noise, not the forearm's edge.</summary>
    public const int MaxSpeck = 2;

    /// <summary>The default run length a forearm must exceed.</summary>
    public const int DefaultMinimumRun = 200;

    private uint[] armColumns = [];

    /// <summary>A run of arm pixels must be longer than this to count as the forearm.</summary>
    public int MinimumRun { get; set; } = DefaultMinimumRun;

    /// <summary>The length of the run the last scanned column ended with.</summary>
    public int LastRun { get; private set; }

    /// <summary>
    /// Scans <paramref name="pixels"/> and appends the edge points (column, row) to
    /// <paramref name="points"/>: at most two left edges, then right edges until four points in all.
    /// Returns how many of them are left edges.
    /// </summary>
    public int Scan(byte[] pixels, int width, int height, List<Vector2> points)
    {
        int start = 9 * width / 10;
        int first = points.Count;
        // Columns without a single arm pixel yield nothing in either scan; finding them in one pass
        // along the rows spares the column walks (across rows, cache-unfriendly) over empty columns.
        var hasArm = MarkArmColumns(pixels, width, height);

        for (int x = start; x >= 0; x--)
        {
            if (hasArm[x] == 0) continue;
            var run = new EdgeRun();
            for (int row = 0; row < height; row++)
            {
                if (IsBackground(pixels, x, row, width)) { run.Background(); continue; }
                LastRun = run.Person(row);
                if (row == 0 || row == 1) { x -= 50; break; }
                if (LastRun > MinimumRun)
                {
                    points.Add(new Vector2(x, run.Start));
                    x -= 50;
                    break;
                }
            }
            if (points.Count - first >= 2) break;
        }
        int leftEdges = points.Count - first;

        // Stops when four points are found in all, so a first scan short of two lets this one find more.
        for (int x = start; x >= 0; x--)
        {
            if (hasArm[x] == 0) continue;
            var run = new EdgeRun();
            for (int row = height - 1; row >= 0; row--)
            {
                if (IsBackground(pixels, x, row, width)) { run.Background(); continue; }
                LastRun = run.Person(row);
                if (row == height - 1 || row == height - 2) { x -= 50; break; }
                if (LastRun > MinimumRun)
                {
                    points.Add(new Vector2(x, run.Start));
                    x -= 50;
                    break;
                }
            }
            if (points.Count - first >= 4) break;
        }
        return leftEdges;
    }

    // A run of person pixels along a scanned column: holes of up to MaxHoleRun pixels inside it are
    // bridged; a speck shorter than the gap after it is noise, and the run starts again after it.
    private struct EdgeRun
    {
        private int length, gap;
        private bool started;

        /// <summary>The row the run began at.</summary>
        public int Start { get; private set; }

        public void Background()
        {
            if (started && ++gap > MaxHoleRun) started = false;
        }

        /// <summary>A person pixel at <paramref name="row"/>; returns the run's length, bridged holes included.</summary>
        public int Person(int row)
        {
            if (!started || (length <= MaxSpeck && length < gap)) { started = true; Start = row; length = 0; gap = 0; }
            length += gap + 1;
            gap = 0;
            return length;
        }
    }

    // Per column a non-zero value when some row holds an arm pixel (green below 255).
    private uint[] MarkArmColumns(byte[] pixels, int width, int height)
    {
        if (armColumns.Length != width) armColumns = new uint[width];
        var acc = armColumns.AsSpan();
        acc.Clear();
        var all = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan(0, width * height * 4));
        uint green = BitConverter.IsLittleEndian ? 0x0000FF00u : 0x00FF0000u;
        var greenV = new Vector<uint>(green);
        int lanes = Vector<uint>.Count;
        for (int row = 0; row < height; row++)
        {
            var line = all.Slice(row * width, width);
            int c = 0;
            for (; c <= width - lanes; c += lanes)
            {
                var a = new Vector<uint>(acc.Slice(c, lanes));
                var v = new Vector<uint>(line.Slice(c, lanes));
                (a | Vector.AndNot(greenV, v)).CopyTo(acc.Slice(c, lanes));
            }
            for (; c < width; c++) acc[c] |= green & ~line[c];
        }
        return armColumns;
    }

    // Green at full 255 is background in both byte orders (green is the second byte of RGBA and BGRA).
    private static bool IsBackground(byte[] pixels, int x, int row, int width) => pixels[(x + row * width) * 4 + 1] == 255;
}
