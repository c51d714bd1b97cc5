using Regrip.App.Dashboard;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>The degree readouts: the dashboard's angle card, and the card a measuring set's angles appear on.</summary>
public static class AngleCardBuilder
{
    public const float DashboardCardHeight = 920f;
    public const float RunCardHeight = 620f;

    /// <summary>Seconds a finished set's angles stay on the exercise choice.</summary>
    public const float RunCardSeconds = 20f;

    /// <summary>The dashboard card "Angles": heading and the latest readings.</summary>
    public static AngleReadout BuildDashboardCard(Column col)
    {
        var card = col.Place(Ui.Card(col.Parent, "Angles"), DashboardCardHeight);
        var inner = new Column(card, top: Theme.Margin / 2, side: Theme.Gap);
        inner.Place(Ui.Label(card, "Title", "ANGLE_DASHBOARD_TITLE", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft).View, 70, Theme.SmallGap);
        var body = inner.Place(Ui.PlainLabel(card, "Body", Theme.CaptionSize, Theme.TextPrimary, align: TextAnchor.UpperLeft).View, DashboardCardHeight - 70 - Theme.Margin - Theme.SmallGap);
        return card.AddComponent(new AngleReadout { body = body.GetComponent<Text>()! });
    }

    /// <summary>The menu's "Report for my therapist" button: writes the report and says where it went.</summary>
    public static void BuildReportButton(Column col)
    {
        var button = col.Place(Ui.SecondaryButton(col.Parent, "Report", "BTN_REPORT"), Theme.ButtonHeight);
        button.OnClick.AddListener(() => UserManager.Instance.StartTask(Report.TherapistReport.WriteTask(UserManager.Instance)));
    }

    /// <summary>The run's card in <paramref name="body"/>, <paramref name="top"/> below its top: hidden until a set ends (what lies below makes room, <see cref="RunCardSpace"/>).</summary>
    public static AngleReadout BuildRunCard(View screenBody, float top)
    {
        var view = screenBody.AddChild("AngleResult");
        Ui.PlaceTop(view, top, RunCardHeight);
        view.AddComponent(new Image { Color = Theme.Surface, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.CardRadius, RaycastTarget = false });
        var inner = new Column(view, top: Theme.Gap, side: Theme.Gap);
        inner.Place(Ui.Label(view, "Title", "ANGLE_RESULT_TITLE", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft).View, 64, Theme.SmallGap);
        var body = inner.Place(Ui.PlainLabel(view, "Body", Theme.CaptionSize, Theme.TextPrimary, align: TextAnchor.UpperLeft).View, RunCardHeight - 64 - 2 * Theme.Gap - Theme.SmallGap);
        var readout = view.AddComponent(new AngleReadout { body = body.GetComponent<Text>()!, showSeconds = RunCardSeconds });
        view.SetActive(false);
        return readout;
    }
}
