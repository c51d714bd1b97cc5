using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The main menu: the dashboard area on top, the ways on below.</summary>
public static class MenuScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.MENU, "TITLE_MENU");
        var col = new Column(s.Body);
        col.Place(Ui.Card(s.Body, "Dashboard"), 760);
        col.Place(Ui.OpensScreen(Ui.PrimaryButton(s.Body, "StartExercises", "MENU_START_EXERCISES"), SCREEN_TYPES.EXCERCISE_SELECT), Theme.ButtonHeight);
        col.Place(Ui.OpensScreen(Ui.SecondaryButton(s.Body, "Questionnaire", "MENU_QUESTIONNAIRE"), SCREEN_TYPES.QUESTIONARE_DAY), Theme.ButtonHeight);
        col.Place(Ui.OpensScreen(Ui.SecondaryButton(s.Body, "Timeline", "MENU_TIMELINE"), SCREEN_TYPES.TIMELINE), Theme.ButtonHeight);
        var signOut = col.Place(Ui.SecondaryButton(s.Body, "SignOut", "BUTTON_SIGN_OUT"), Theme.ButtonHeight);
        signOut.OnClick.AddListener(() => PopupManager.Instance.SignOut());
        var delete = col.Place(Ui.SecondaryButton(s.Body, "DeleteAccount", "BTN_DELETE_ACCOUNT"), Theme.ButtonHeight);
        delete.OnClick.AddListener(() => AccountPopups.OpenDeleteAccount(delete.View.Scene));
        return s.Root;
    }
}
