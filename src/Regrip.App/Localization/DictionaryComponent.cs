using System.Collections;
using Regrip.Platform.Engine;

namespace Regrip.App.Localization;

/// <summary>Base of the components that keep their view in the current language.</summary>
public abstract class DictionaryComponent : Component
{
    private bool subscribed;

    public abstract void UpdateText();
    public virtual void OnEnableVirtual() { }
    public virtual void OnDisableVirtual() { }

    protected override void OnShown()
    {
        StartTask(SubscribeWhenReady());
        OnEnableVirtual();
    }

    private IEnumerator SubscribeWhenReady()
    {
        bool waited = false;
        while (!LanguageSystem.HasInstance)
        {
            waited = true;
            yield return null;
        }
        if (!subscribed)
        {
            LanguageSystem.Instance.OnLanguageChanged += UpdateText;
            subscribed = true;
        }
        // Shown before the language system existed: nothing could be drawn until now.
        if (waited) UpdateText();
    }

    protected override void OnHidden()
    {
        if (subscribed && LanguageSystem.HasInstance) LanguageSystem.Instance.OnLanguageChanged -= UpdateText;
        subscribed = false;
        OnDisableVirtual();
    }

    protected override void OnCloned(Component original) => subscribed = false;
}
