/*
 * Builds the screen where a patient shares progress with a therapist, and keeps it in step with a
 * TherapistSharing. The buttons only start its tasks (preview a code, accept, end, refresh), while
 * the local function Redraw copies its status, preview and views into the controls. Redraw runs
 * whenever the sharing raises changed and each time the screen is enabled. The join form and the
 * end button occupy the same area, and status.linked decides which of them is visible.
 */
using Regrip.App.Account;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>
/// "Share my progress with my therapist": the invite code, the therapist's name and clinic with the
/// button that agrees, the running sharing with the button that ends it, and the views of the data.
/// </summary>
public static class SharingScreen
{
    /// <summary>
    /// The number passed to ViewLines for the list at the bottom, whose text area has a fixed
    /// height of 520.
    /// </summary>
    public const int ViewsShown = 8;

    public static View Build(View screens, TherapistSharing sharing)
    {
        var s = Ui.Screen(screens, ScreenType.SHARING, "TITLE_SHARING", back: ScreenType.MENU);
        var body = s.Body;
        var col = new Column(body);
        var state = col.Place(Ui.PlainLabel(body, "State", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.UpperLeft), 110);
        state.BestFit = false;

        var join = body.AddChild("Join");
        // Join covers the whole body, so a height taken from the body's column means the same
        // place inside it.
        join.Rect.Stretch();
        var joinCol = new Column(join, top: col.Y);
        var intro = joinCol.Place(Ui.Label(join, "Intro", "SHARING_INTRO", Theme.CaptionSize, Theme.TextSecondary, align: TextAnchor.UpperLeft), 130);
        intro.BestFit = false;
        var code = AccountForms.Input(joinCol, join, "Code", "LABEL_INVITE_CODE", "PH_INVITE_CODE", 1);
        // The code is read when the button is pressed, so the task gets the text as it stands
        // then.
        AccountForms.Submit(joinCol, join, "Check", "BTN_CHECK_CODE", () => sharing.StartTask(sharing.PreviewTask(code.Text)));
        code.OnSubmit.AddListener(_ => sharing.StartTask(sharing.PreviewTask(code.Text)));
        var asks = joinCol.Place(Ui.PlainLabel(join, "Asks", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.UpperLeft), 150);
        asks.BestFit = false;
        var agree = joinCol.Place(Ui.PrimaryButton(join, "Agree", "BTN_AGREE_SHARE"), Theme.ButtonHeight);
        agree.OnClick.AddListener(() => sharing.StartTask(sharing.AcceptTask()));

        var end = Ui.DestructiveButton(body, "End", "BTN_END_SHARING");
        // Starts at the same height as the join form; Redraw shows one or the other, so they do
        // not overlap on screen.
        Ui.PlaceTop(end.View, col.Y, Theme.ButtonHeight);
        end.OnClick.AddListener(() => sharing.StartTask(sharing.EndTask()));

        // Measured from the end of the join form, the taller alternative, so the list of views
        // stays put whether or not sharing is active.
        var viewsTop = joinCol.Y + Theme.Gap;
        var viewsTitle = Ui.Label(body, "ViewsTitle", "SHARING_VIEWS", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft);
        Ui.PlaceTop(viewsTitle.View, viewsTop, 70);
        var views = Ui.PlainLabel(body, "Views", Theme.CaptionSize, Theme.TextPrimary, align: TextAnchor.UpperLeft);
        Ui.PlaceTop(views.View, viewsTop + 80, 520);
        views.BestFit = false;

        void Redraw()
        {
            var lang = Localization.LanguageSystem.Instance;
            var st = sharing.status;
            // Leaves out the comma when no clinic is given: name "A" with clinic "B" gives "A, B",
            // and with an empty clinic just "A".
            var who = st.therapist.clinic.Length > 0 ? st.therapist.name + ", " + st.therapist.clinic : st.therapist.name;
            state.Value = st.linked ? string.Format(System.Globalization.CultureInfo.InvariantCulture, lang.GetValueByKey("SHARING_ACTIVE"), who)
                : lang.GetValueByKey("SHARING_NONE");
            join.SetActive(!st.linked);
            end.View.SetActive(st.linked);
            var p = sharing.preview;
            // The question and the agree button appear only with a preview, so the patient sees
            // the name and clinic before being able to agree.
            asks.View.SetActive(p != null);
            agree.View.SetActive(p != null);
            if (p != null)
                asks.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, lang.GetValueByKey("SHARING_ASKS"), p.name, p.clinic);
            var lines = sharing.ViewLines(ViewsShown).ToList();
            views.Value = lines.Count > 0 ? string.Join("\n", lines) : lang.GetValueByKey("SHARING_NO_VIEWS");
        }
        sharing.changed += Redraw;
        var events = s.Root.AddComponent(new EnableEvents());
        // Each opening starts afresh: the old code and preview are dropped first, and Redraw then
        // shows the status already held. The refresh starts last, so the screen does not wait for
        // it.
        events.OnEnableEvent.AddListener(() =>
        {
            code.Text = "";
            sharing.preview = null;
            Redraw();
            sharing.StartTask(sharing.RefreshTask());
        });
        return s.Root;
    }
}
