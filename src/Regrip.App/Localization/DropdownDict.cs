using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Localization;

/// <summary>
/// Labels the options of <see cref="dropDown"/> with the texts of <see cref="options"/> (one key an
/// option, in order). Re-labelling keeps the selection and leaves the caption as it is.
/// </summary>
public sealed class DropdownDict : Component
{
    public Dropdown? dropDown;
    public List<string> options = new();

    private LanguageSystem? subscribedTo;

    private LanguageSystem? language
        => LanguageSystem.HasInstance ? LanguageSystem.Instance : Scene.Root.GetComponentInChildren<LanguageSystem>();

    protected override void OnShown()
    {
        var l = language;
        if (l == null) return;
        l.OnLanguageChanged += Refresh;
        subscribedTo = l;
        Refresh();
    }

    // Scene code often fills the fields after adding the component to a shown view; label again on the first frame.
    protected override void OnStarted() => Refresh();

    protected override void OnHidden()
    {
        if (subscribedTo != null) subscribedTo.OnLanguageChanged -= Refresh;
        subscribedTo = null;
    }

    private void Refresh()
    {
        if (dropDown == null || subscribedTo == null) return;
        int count = Math.Min(options.Count, dropDown.Options.Count);
        for (int i = 0; i < count; i++)
            dropDown.Options[i].Text = subscribedTo.GetValueByKey(options[i]);
    }

    protected override void OnCloned(Component original)
    {
        options = new List<string>(options);
        subscribedTo = null;
    }
}
