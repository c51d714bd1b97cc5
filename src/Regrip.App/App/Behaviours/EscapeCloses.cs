using Regrip.App.DatePicker;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App;

/// <summary>
/// Escape closes what lies on top, as its own close button would: the topmost popup (its "Close",
/// so a popup's own closing steps run), else the calendar's month or year list, else the calendar.
/// </summary>
public sealed class EscapeCloses : Component
{
    public View? popups;
    public CalendarHelper? calendarHost;
    public View[] calendarLists = [];

    protected override void OnStarted() => Scene.Input.KeyPressed += OnKey;

    protected override void OnDestroyed() => Scene.Input.KeyPressed -= OnKey;

    private void OnKey(Key key)
    {
        if (key != Key.Escape) return;
        var popup = popups?.Children.LastOrDefault(p => p.ActiveSelf);
        if (popup != null)
        {
            var close = popup.Find("Card/Close")?.GetComponent<Button>();
            if (close != null && close.IsInteractableInHierarchy) close.Click();
            else popup.SetActive(false);
            return;
        }
        if (calendarHost == null || !calendarHost.View.ActiveInHierarchy) return;
        foreach (var list in calendarLists)
            if (list.ActiveSelf) { list.SetActive(false); return; }
        calendarHost.Close();
    }
}
