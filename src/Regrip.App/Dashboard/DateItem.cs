using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Dashboard;

/// <summary>One day tile of the menu's week strip.</summary>
public sealed class DateItem : Component
{
    public const float BigHeight = 350;
    public const float SmallHeight = 250;

    /// <summary>The tile's own rectangle, looked up the first time it is needed.</summary>
    public RectTransform? rect;
    public Text? desc;

    public void SetText(string _text)
    {
        if (desc != null) desc.Value = _text;
    }

    public void Big() => SetHeight(BigHeight);

    public void Small() => SetHeight(SmallHeight);

    private void SetHeight(float height)
    {
        rect ??= View.Rect;
        rect.SetSize(rect.Size.X, height);
    }

    public void SetColors(Color _background, Color _text)
    {
        rect ??= View.Rect;
        var image = rect.View.GetComponent<Image>();
        if (image != null) image.Color = _background;
        if (desc != null) desc.Color = _text;
    }
}
