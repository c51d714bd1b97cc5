using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The end of a time slot's exercises: praise and the way back to the menu.</summary>
public static class DoneScreen
{
    public static View Build(View screens)
    {
        var s = Ui.Screen(screens, ScreenType.DONE, "TITLE_DONE");
        var col = new Column(s.Body, top: 400);
        col.Place(Ui.Label(s.Body, "Message", "DONE_MESSAGE", Theme.HeadingSize, Theme.Success, bold: true), 240);
        var menu = Ui.PrimaryButton(s.Body, "BackToMenu", "BUTTON_BACK_TO_MENU");
        menu.OnClick.AddListener(() => UIManager.Instance.BackToMenu());
        Ui.PlaceBottom(menu.View, Theme.Margin, Theme.ButtonHeight);
        return s.Root;
    }
}
