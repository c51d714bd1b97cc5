using Regrip.Platform.Engine;

namespace Regrip.App;

/// <summary>One entry of the screen table: the view shown for a screen id.</summary>
public sealed class UIData
{
    public ScreenType screenID;
    public View screenObj = null!;
}
