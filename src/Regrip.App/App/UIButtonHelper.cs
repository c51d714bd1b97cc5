using Regrip.Platform.UI;

namespace Regrip.App;

/// <summary>Makes the button on its view open <see cref="screen"/>.</summary>
public sealed class UIButtonHelper : Regrip.Platform.Engine.Component
{
    public ScreenType screen;

    protected override void OnStarted()
    {
        var button = View.GetComponent<Button>();
        button?.OnClick.AddListener(() => UIManager.Instance.ShowScreen(screen));
    }
}
