using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// Builds the application's one long-lived scene. Hosts (the desktop program, the test host) call
/// <see cref="Build"/> once on a fresh scene, then run frames.
/// </summary>
public static class AppScene
{
    public static void Build(Regrip.Platform.Engine.Scene scene)
    {
        // Placeholder start screen until the screens are built.
        var bg = scene.CreateView("Background");
        bg.Rect.Stretch();
        bg.AddComponent(new Image { Color = Color.FromHex("#F4F7FB") });
        var title = scene.CreateView("Title", bg);
        title.Rect.AnchorMin = new(0, 0.5f);
        title.Rect.AnchorMax = new(1, 0.5f);
        title.Rect.SizeDelta = new(-120, 200);
        title.AddComponent(new Text { Value = "Regrip — Händedruck, Übung, Erfolg (ő ű)", FontSize = 64, Bold = true, Color = Color.FromHex("#1B2A41") });
    }
}
