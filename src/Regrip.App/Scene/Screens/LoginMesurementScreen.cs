/*
 * Builds a screen that is not opaque, puts a camera preview with placeAllMarkers set on its root,
 * lays a 220-high instruction card at the bottom and passes the camera flag to the shared notice
 * builder before returning the root.
 */
using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>The initial measurement of the healthy hand: the camera shows through the screen.</summary>
public static class LoginMesurementScreen
{
    public static View Build(View screens, bool cameraAvailable)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.LOGIN_MESUREMENT, "TITLE_LOGIN_MESUREMENT", opaque: false);
        s.Root.AddComponent(new CameraPreview { placeAllMarkers = true });

        var intro = Ui.Card(s.Body, "Instructions");
        Ui.PlaceBottom(intro, Theme.Margin, 220);
        Ui.Label(intro, "Text", "MEASUREMENT_INTRO", Theme.BodySize).View.Rect.Stretch(Theme.Gap, Theme.Gap, Theme.SmallGap, Theme.SmallGap);

        ScreenCommon.CameraMissingNotice(s.Body, cameraAvailable);
        return s.Root;
    }
}
