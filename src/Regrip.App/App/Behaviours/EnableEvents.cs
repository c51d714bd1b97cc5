using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>Exposes the view's shown, hidden and first-frame moments as events the scene binds to.</summary>
public sealed class EnableEvents : Component
{
    public BoundEvent OnEnableEvent = new();
    public BoundEvent OnDisableEvent = new();
    public BoundEvent OnStartEvent = new();

    protected override void OnShown() => OnEnableEvent.Invoke();
    protected override void OnHidden() => OnDisableEvent.Invoke();
    protected override void OnStarted() => OnStartEvent.Invoke();
}
