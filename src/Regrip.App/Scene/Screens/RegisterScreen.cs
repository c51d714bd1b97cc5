using Regrip.App.DatePicker;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>The registration form (first step): name, e-mail, password, date of birth, gender, postal code.</summary>
public static class RegisterScreen
{
    /// <summary>A birth-date calendar without a date opens this many years back: near most patients' year.</summary>
    public const int BirthDateOpensYearsBack = 50;

    public static View Build(View screens, UserManager user, Calendar calendar)
    {
        var s = Ui.Screen(screens, ScreenType.REGISTER, "TITLE_REGISTER", back: ScreenType.LOGIN_REGISTER);
        var body = s.Body;
        var col = new Column(body);
        AccountForms.Subtitle(col, body, "REGISTER_SUBTITLE");
        user.nameRegInputField = AccountForms.Input(col, body, "Name", "LABEL_NAME", "PH_NAME", 1, ContentType.Name);
        user.emailRegInputField = AccountForms.Input(col, body, "Email", "LABEL_EMAIL", "PH_EMAIL", 2, ContentType.Email);
        user.passRegInputField = AccountForms.Input(col, body, "Password", "LABEL_PASSWORD", "PH_PASSWORD", 3, ContentType.Password);

        var row = AccountForms.Row(col, Ui.FieldBlockHeight);
        user.birthDateCalendar = AccountForms.DateField(body, "BirthDate", calendar, "LABEL_BIRTH_DATE");
        user.birthDateCalendar.defaultYearsBack = BirthDateOpensYearsBack;
        AccountForms.Half(user.birthDateCalendar.View, row, left: true);
        user.dropdownReg = AccountForms.Selector(body, "Gender", "LABEL_GENDER", AccountForms.GenderKeys);
        AccountForms.Half(user.dropdownReg.View.Parent!, row, left: false);

        user.zipcodeRegInputField = AccountForms.Input(col, body, "ZipCode", "LABEL_ZIPCODE", "PH_OPTIONAL", 4);

        foreach (var f in new[] { user.nameRegInputField, user.emailRegInputField, user.passRegInputField, user.zipcodeRegInputField })
            f.OnSubmit.AddListener(_ => UserManager.Instance.Register());

        // The sentence about the terms is itself the way to them: the form keeps clear of the window's edge.
        var terms = col.Place(body.AddChild("Terms"), 120, Theme.SmallGap);
        terms.AddComponent(new Image { Color = Color.Clear });
        Ui.OpensScreen(terms.AddComponent(new Button()), ScreenType.TERMS_CONDITIONS);
        Ui.Label(terms, "Label", "ACCEPT_TERMS_TEXT", Theme.CaptionSize, Theme.Accent).View.Rect.Stretch(Theme.Gap, Theme.Gap, 0, 0);
        AccountForms.Submit(col, body, "Register", "BTN_REGISTER", () => UserManager.Instance.Register());
        return s.Root;
    }
}
