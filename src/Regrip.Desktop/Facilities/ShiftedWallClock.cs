using System.Globalization;
using Regrip.Platform.Engine;

namespace Regrip.Desktop.Facilities;

/// <summary>The system clock, moved by a fixed offset when a script sets the date (a day of the programme replayed on any day).</summary>
public sealed class ShiftedWallClock : IWallClock
{
    private TimeSpan offset;

    public DateTime Now => DateTime.Now + offset;

    /// <summary>From now on the clock reads <paramref name="now"/> and runs on from there.</summary>
    public void Set(DateTime now) => offset = now - DateTime.Now;

    /// <summary>"yyyy-MM-dd" or "yyyy-MM-dd HH:mm" (24-hour), or null when it is neither.</summary>
    public static DateTime? Parse(string text)
        => DateTime.TryParseExact(text.Trim(), ["yyyy-MM-dd HH:mm", "yyyy-MM-dd"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
}
