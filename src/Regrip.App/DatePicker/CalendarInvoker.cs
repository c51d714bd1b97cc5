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
    /// <summary>Optional hint shown in the box while no date is chosen.</summary>
    public View? placeholder;

    protected override void OnShown() => placeholder?.SetActive(calendarDate.Length == 0);

    public void Open()
    {
        calendarHelper?.Open(d =>
        {
            calendarDate = d;
            placeholder?.SetActive(false);
            if (dateText == null) return;
            dateText.Value = d;
            dateText.Color = targetColor;
            dateText.FontSize = fontSizeMax;
        });
    }

    public void ResetDate()
    {
        calendarDate = "";
        placeholder?.SetActive(true);
        if (dateText != null) dateText.Value = "";
    }
}
