using Regrip.Platform.Engine;

namespace Regrip.App.Scene.Screens;

/// <summary>A running exercise: the camera shows through the screen, the exercise's bars sit on top.</summary>
public static class ExeciseMeasureScreen
{
    public static View Build(View screens, bool cameraAvailable)
    {
        var s = Ui.Screen(screens, SCREEN_TYPES.EXECISE_MEASURE, "TITLE_EXECISE_MEASURE", back: SCREEN_TYPES.EXCERCISE_SELECT, opaque: false);
        s.Root.AddComponent(new CameraPreview());
        ScreenCommon.CameraMissingNotice(s.Body, cameraAvailable);
        return s.Root;
    }
}
