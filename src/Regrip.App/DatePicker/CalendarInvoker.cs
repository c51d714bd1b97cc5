using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>A date field: shows the chosen date and opens the shared calendar host when tapped.</summary>
public sealed class CalendarInvoker : Component
{
    public CalendarHelper? calendarHelper;
    public Text? dateText;
    public Color targetColor = Color.Black;
    public float fontSizeMax = 60f;
    /// <summary>The chosen date as "yyyy.MM.dd"; empty while none is chosen.</summary>
    public string calendarDate = "";

    public void Open()
    {
        calendarHelper?.Open(d =>
        {
            calendarDate = d;
            if (dateText == null) return;
            dateText.Value = d;
            dateText.Color = targetColor;
            dateText.FontSize = fontSizeMax;
        });
    }

    public void ResetDate()
    {
        calendarDate = "";
        if (dateText != null) dateText.Value = "";
    }
}
