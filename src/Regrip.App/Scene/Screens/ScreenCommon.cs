using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>Pieces more than one screen shows.</summary>
public static class ScreenCommon
{
    /// <summary>A card telling the user that no camera is there; shown only then.</summary>
    public static View CameraMissingNotice(View body, bool cameraAvailable)
    {
        var card = Ui.Card(body, "CameraMissing");
        Ui.PlaceTop(card, Theme.Margin, 300);
        Ui.Label(card, "Text", "CAMERA_MISSING", Theme.BodySize, Theme.Error).View.Rect.Stretch(Theme.Gap, Theme.Gap, Theme.SmallGap, Theme.SmallGap);
        card.SetActive(!cameraAvailable);
        return card;
    }
}
