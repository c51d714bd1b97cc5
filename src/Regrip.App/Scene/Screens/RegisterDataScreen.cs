/*
 * Builds the form for the operation type and treatment dates, and supplies the date fields to
 * PersonalSocialScreen as well. Build stores each input in the UserManager passed in, and Save
 * calls UserManager.RegisterData to process them. TreatmentDates creates the five calendar fields
 * in the caller's column and returns them as a tuple, leaving each caller to assign them to its
 * own fields.
 */
using Regrip.App.DatePicker;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>The treatment dates and the operation type, asked right after a registration.</summary>
public static class RegisterDataScreen
{
    public static View Build(View screens, UserManager user, Calendar calendar)
    {
        var s = Ui.Screen(screens, ScreenType.REGISTER_DATA, "TITLE_REGISTER_DATA", back: ScreenType.REGISTER);
        var body = s.Body;
        var col = new Column(body);
        // The greeting is set at registration ("Hello, Anna!").
        user.titleText = col.Place(Ui.PlainLabel(body, "Greeting", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft), 80, Theme.SmallGap);
        AccountForms.Subtitle(col, body, "REGISTER_DATA_SUBTITLE");

        user.dropdownOpertaionType = AccountForms.Selector(body, "OperationType", "LABEL_OPERATION_TYPE", AccountForms.OperationTypeKeys);
        // The column places the selector's parent, so the selector moves together with the view
        // that holds it.
        col.Place(user.dropdownOpertaionType.View.Parent!, Ui.FieldBlockHeight, AccountForms.RowGap);

        // All five share one type, so a swapped position in the assignment below would compile and
        // silently store a date under the wrong treatment.
        var dates = TreatmentDates(col, body, calendar);
        (user.dateOfSurgery, user.dateCastWearing, user.dateRemoveStitches, user.dateWeightArm, user.dateRemoveImplant) = dates;

        col.Space(Theme.Gap);
        AccountForms.Submit(col, body, "Save", "BTN_SAVE", () => UserManager.Instance.RegisterData());
        return s.Root;
    }

    /// <summary>The five treatment date fields, two to a row, in the order the record takes them.</summary>
    public static (CalendarInvoker surgery, CalendarInvoker cast, CalendarInvoker stitches, CalendarInvoker weight, CalendarInvoker implant) TreatmentDates(Column col, View body, Calendar calendar)
    {
        // Creates one field and puts it in the left or right half of a row. The name also decides
        // whether future dates are allowed: only "DateSurgery" refuses them, so renaming that
        // field here would lift its limit.
        CalendarInvoker Field(string name, string key, (float, float) row, bool left)
        {
            var f = AccountForms.DateField(body, name, calendar, key);
            AccountForms.Half(f.View, row, left);
            // The dates after the surgery may be planned ones.
            f.mayBeFuture = name != "DateSurgery";
            return f;
        }
        // Rows are requested one at a time, as each call takes the next stretch of the column; two
        // fields given the same row stand side by side.
        var r1 = AccountForms.Row(col, AccountForms.DateFieldHeight);
        var surgery = Field("DateSurgery", "LABEL_DATE_SURGERY", r1, true);
        var cast = Field("DateCast", "LABEL_DATE_CAST", r1, false);
        var r2 = AccountForms.Row(col, AccountForms.DateFieldHeight);
        var stitches = Field("DateStitches", "LABEL_DATE_STITCHES", r2, true);
        var weight = Field("DateWeight", "LABEL_DATE_WEIGHT", r2, false);
        var r3 = AccountForms.Row(col, AccountForms.DateFieldHeight);
        // The fifth date has no partner, so the right half of the third row stays empty.
        var implant = Field("DateImplant", "LABEL_DATE_IMPLANT", r3, true);
        return (surgery, cast, stitches, weight, implant);
    }
}
