namespace Regrip.App.DatePicker;

/// <summary>The panel of the calendar in front.</summary>
public enum ActivePanel
{
    year = 0,
    month = 1,
    day = 2,
}
