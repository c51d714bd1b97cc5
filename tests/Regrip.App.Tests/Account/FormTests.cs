/*
 * Drives the registration forms through the launched app and checks keyboard order, password
 * masking, and the texts of the selectors. Input goes through the host as key presses, and the
 * results are read from the same fields and selectors that the app's user screens hold.
 */
using Regrip.App.Localization;
using Regrip.App.Scene.Screens;
using Regrip.Platform.UI;

namespace Regrip.App.Tests.Account;

public class FormTests
{
    [Fact]
    public void Tab_walks_the_registration_fields_in_reading_order_and_enter_submits()
    {
        using var a = new AccountHost().Launch();
        a.Show(ScreenType.REGISTER);
        a.Host.Press("Screens/REGISTER/Body/Name/Field");
        // The pressed name field is entry one; three Tabs add the other three, giving the four
        // compared below.
        var order = new List<InputField?> { a.Host.Scene.Input.Focused };
        for (int i = 0; i < 3; i++)
        {
            a.Host.Key(Key.Tab);
            order.Add(a.Host.Scene.Input.Focused);
        }
        Assert.Equal([a.User.nameRegInputField, a.User.emailRegInputField, a.User.passRegInputField, a.User.zipcodeRegInputField], order);
        Assert.Equal(ContentType.Password, a.User.passRegInputField.ContentType);

        // Nothing was typed, so submitting must end in the message for empty fields.
        a.Host.Key(Key.Enter);
        a.Settle();
        Assert.Equal(AccountHost.Text("ERROR_REGISTER_EMAIL_PASS"), a.PopupMessage);
    }

    [Fact]
    public void The_selectors_list_their_entries_in_the_order_of_the_indexes_and_follow_the_language()
    {
        using var a = new AccountHost().Launch();
        a.Show(ScreenType.REGISTER);
        var gender = a.User.dropdownReg;
        Assert.Equal(AccountForms.GenderKeys.Select(AccountHost.Text), gender.Options.Select(o => o.Text));
        Assert.Equal(AccountHost.Text("GENDER_NOT_SAY"), gender.CaptionText!.Value);

        LanguageSystem.Instance.SetLanguage(Languages.German);
        // Frames run so that the caption can take up the new language before it is read.
        a.Host.RunFrames(2);
        Assert.Equal("Keine Angabe", gender.CaptionText.Value);
        a.Show(ScreenType.REGISTER_DATA);
        Assert.Equal(AccountForms.OperationTypeKeys.Length, a.User.dropdownOpertaionType.Options.Count);
        Assert.Equal("Handgelenksbruch", a.User.dropdownOpertaionType.CaptionText!.Value);
    }
}
