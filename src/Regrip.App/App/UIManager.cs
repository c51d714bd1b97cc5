namespace Regrip.App;

/// <summary>The screen router: shows the views of one screen id and hides every other view of its table.</summary>
public sealed class UIManager : SingletonBase<UIManager>
{
    /// <summary>The screen table, filled by the scene. Several entries may share an id.</summary>
    public UIData[] data = [];

    public void ShowScreen(ScreenType _screenID)
    {
        // Table order matters: a view listed twice ends in the state of its later entry.
        foreach (var entry in data)
            entry.screenObj.SetActive(entry.screenID == _screenID);
    }

    public void BackToLogin() => UserManager.Instance.LogOut();

    public void BackToMenu() => ShowScreen(ScreenType.MENU);
}
