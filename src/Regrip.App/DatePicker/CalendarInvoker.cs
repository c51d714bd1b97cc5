using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>A date field: shows the chosen date as the current language writes it and opens the shared calendar host when tapped.</summary>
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
    /// <summary>Open the calendar at this field's date, else <see cref="defaultYearsBack"/> years before today (false: where it was left).</summary>
    public bool opensAtOwnDate;
    public int defaultYearsBack;
    /// <summary>The date may lie ahead (a planned implant removal): the calendar pages into next year.</summary>
    public bool mayBeFuture;
    /// <summary>A short message next to the field (a date that does not fit the others); hidden while empty.</summary>
    public Text? errorText;

    /// <summary>Shows <paramref name="message"/> next to the field, or hides it when null or empty.</summary>
    public void ShowError(string? message)
    {
        if (errorText == null) return;
        bool shown = !string.IsNullOrEmpty(message);
        errorText.Value = message ?? "";
        errorText.View.SetActive(shown);
        // The date and its hint make room for the message line under them.
        float bottom = shown ? errorText.View.Rect.Size.Y + 8 : 10;
        foreach (var t in new[] { dateText?.View, placeholder })
            if (t != null) t.Rect.Stretch(56, 24, bottom, shown ? 4 : 10);
    }

    /// <summary>The chosen date, or null while none is chosen.</summary>
    public DateTime? Date => DayDates.TryParse(calendarDate, out var d) ? d : null;

    private bool subscribed;

    protected override void OnShown()
    {
        placeholder?.SetActive(calendarDate.Length == 0);
        if (!subscribed && LanguageSystem.HasInstance)
        {
            LanguageSystem.Instance.OnLanguageChanged += ShowDate;
            subscribed = true;
        }
        ShowDate();
    }

    protected override void OnDestroyed()
    {
        if (subscribed && LanguageSystem.HasInstance) LanguageSystem.Instance.OnLanguageChanged -= ShowDate;
    }

    // The stored form stays in calendarDate; the box writes it in the current language.
    private void ShowDate()
    {
        if (dateText == null || calendarDate.Length == 0) return;
        dateText.Value = LanguageSystem.HasInstance ? DayDates.Display(calendarDate, LanguageSystem.Instance.CurrentLanguage) : calendarDate;
    }

    public void Open()
    {
        if (calendarHelper == null) return;
        Action<string> receive = d =>
        {
            calendarDate = d;
            placeholder?.SetActive(false);
            ShowError(null);
            if (dateText == null) return;
            ShowDate();
            dateText.Color = targetColor;
            dateText.FontSize = fontSizeMax;
        };
        if (!opensAtOwnDate) { calendarHelper.Open(receive); return; }
        var today = Clock.Today;
        calendarHelper.Open(receive, Date ?? today.AddYears(-defaultYearsBack), mayBeFuture);
    }

    public void ResetDate()
    {
        calendarDate = "";
        ShowError(null);
        placeholder?.SetActive(true);
        if (dateText != null) dateText.Value = "";
    }
}
