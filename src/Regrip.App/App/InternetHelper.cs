using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>Asks the connectivity probe each time its view is shown and raises one of its two events.</summary>
public sealed class InternetHelper : Component
{
    public InternetConnectionChecker? internetChecker;
    public BoundEvent OnInternetEnabled = new();
    public BoundEvent OnInternetDisabled = new();

    protected override void OnShown()
    {
        internetChecker ??= InternetConnectionChecker.Instance;
        internetChecker.CheckInternet(connected =>
        {
            if (connected) OnInternetEnabled.Invoke();
            else OnInternetDisabled.Invoke();
        });
    }
}
