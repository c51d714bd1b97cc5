/*
 * Builds the personal data form shown after a social sign-in and stores its inputs in the soc
 * fields of the UserManager passed in. Build fills one column from top to bottom: name and postal
 * code, birth date and gender, operation type, then the five treatment dates laid out by
 * RegisterDataScreen.TreatmentDates. Nothing is validated here: submitting either text field or
 * pressing Save calls UserManager.RegisterPersonalDataFromSocial.
 */
using Regrip.App.DatePicker;
using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The personal data form after an Apple or Facebook sign-in: every entry is required, the postal code too.</summary>
public static class PersonalSocialScreen
{
    public static View Build(View screens, UserManager user, Calendar calendar)
    {
        var s = Ui.Screen(screens, ScreenType.PERSONAL_SOCIAL, "TITLE_PERSONAL_SOCIAL", back: ScreenType.LOGIN_REGISTER);
        var body = s.Body;
        var col = new Column(body);
        AccountForms.Subtitle(col, body, "SOCIAL_SUBTITLE");

        // The pair returned by Row goes to both halves, which keeps the two fields side by side at
        // one height.
        var r1 = AccountForms.Row(col, Ui.FieldBlockHeight);
        user.socNameRegInputField = AccountForms.HalfInput(body, r1, true, "Name", "LABEL_NAME", "PH_NAME", 1);
        user.socZipcodeRegInputField = AccountForms.HalfInput(body, r1, false, "ZipCode", "LABEL_ZIPCODE", "PH_ZIPCODE", 2);
        // The manager is looked up through Instance when the event fires, while the fields above
        // are assigned to the user parameter at build time.
        user.socNameRegInputField.OnSubmit.AddListener(_ => UserManager.Instance.RegisterPersonalDataFromSocial());
        user.socZipcodeRegInputField.OnSubmit.AddListener(_ => UserManager.Instance.RegisterPersonalDataFromSocial());

        var r2 = AccountForms.Row(col, Ui.FieldBlockHeight);
        user.socbirthDateCalendar = AccountForms.DateField(body, "BirthDate", calendar, "LABEL_BIRTH_DATE");
        user.socbirthDateCalendar.defaultYearsBack = RegisterScreen.BirthDateOpensYearsBack;
        AccountForms.Half(user.socbirthDateCalendar.View, r2, left: true);
        user.socDropdownRegGender = AccountForms.Selector(body, "Gender", "LABEL_GENDER", AccountForms.GenderKeys);
        // The selector's parent is positioned, not the selector's own view, so whatever shares
        // that parent moves with it.
        AccountForms.Half(user.socDropdownRegGender.View.Parent!, r2, left: false);

        user.socDropdownOpertaionType = AccountForms.Selector(body, "OperationType", "LABEL_OPERATION_TYPE", AccountForms.OperationTypeKeys);
        // The operation type goes straight into the column and not into a half, so it takes a row
        // of its own.
        col.Place(user.socDropdownOpertaionType.View.Parent!, Ui.FieldBlockHeight, AccountForms.RowGap);

        (user.socDateOfSurgery, user.socDateCastWearing, user.socDateRemoveStitches, user.socDateWeightArm, user.socDateRemoveImplant)
            = RegisterDataScreen.TreatmentDates(col, body, calendar);

        col.Space(Theme.Gap);
        AccountForms.Submit(col, body, "Save", "BTN_SAVE", () => UserManager.Instance.RegisterPersonalDataFromSocial());
        return s.Root;
    }
}
