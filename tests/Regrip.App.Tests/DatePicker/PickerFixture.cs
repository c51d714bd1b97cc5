using Regrip.App.DatePicker;
using Regrip.App.Scene;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.App.Tests.DatePicker;

/// <summary>The demo page with two date fields and the shared calendar host, opened from the birth-date field.</summary>
internal sealed class PickerFixture : IDisposable
{
    public const string Host = "DatePickerDemo/CalendarHost";
    public const string Card = Host + "/Calendar";

    /// <param name="namesCulture">The calendar's fixed culture; the Hungarian one of its original design unless a test asks for the language's ("").</param>
    public PickerFixture(DateTime today, DateTime? selected = null, bool animate = true, string namesCulture = HungarianCalendarNames.CultureName,
        Action<CalendarYearSetter>? buildYears = null)
    {
        Test = new TestHost(today.AddHours(10));
        (Calendar, Birth, Surgery) = DatePickerBuilder.BuildDemo(Test.Scene);
        Calendar.zoomAnimation = Calendar.hideAnimation = animate;
        Calendar.namesCulture = namesCulture;
        buildYears?.Invoke(Test.View(Card + "/YearList").RequireComponent<CalendarYearSetter>());
        if (selected is { } s) Calendar.SelectedDate = s;
        Test.RunFrames();
        Test.Press("DatePickerDemo/BirthDate/Box");
    }

    public TestHost Test { get; }
    public Calendar Calendar { get; }
    public CalendarInvoker Birth { get; }
    public CalendarInvoker Surgery { get; }

    public bool HostShown => Test.IsVisible(Host);
    public string NavText => Test.TextOf(Card + "/NavPanel/Info");
    public string DateLine => Test.TextOf(Card + "/Header/SelectedDate");

    public Button[] Cells(DatePickerLayout? panel) => panel!.CalendarCells!;
    public string[] Texts(DatePickerLayout? panel) => Cells(panel).Select(c => c.View.Require("Text").RequireComponent<Text>().Value).ToArray();

    /// <summary>Taps the centre of a view as the patient would and runs a frame.</summary>
    public void Tap(View v)
    {
        Test.Scene.Input.Tap(v.Rect.WorldBounds.Center);
        Test.RunFrames();
    }

    public void TapCell(DatePickerLayout? panel, int i) => Tap(Cells(panel)[i].View);

    public void Press(string pathUnderCard) => Test.Press(Card + "/" + pathUnderCard);

    /// <summary>Zooms out to the month (once) or year (twice) page and lets the animation end.</summary>
    public void ZoomTo(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            Press("NavPanel/Info");
            Test.Advance(1.1f);
        }
    }

    public void Dispose() => Test.Dispose();
}
