using Regrip.App.Localization;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// The scene of a start whose stores could not be opened (full disk, locked, damaged, empty file):
/// in the window, what happened and what to do about it, the store's own message (naming the file)
/// below, and a button that closes the program. Nothing is written anywhere. Views: "StartProblem"
/// with "Card/Title", "Card/Message", "Card/Detail" and "Card/Close".
/// </summary>
public static class StartProblemScene
{
    public const string RootView = "StartProblem";

    /// <summary>The dictionary key of what the patient is told to do for <paramref name="problem"/>.</summary>
    public static string MessageKey(StoreProblem problem) => problem switch
    {
        StoreProblem.DiskFull => "STORE_START_DISK_FULL",
        StoreProblem.Locked => "STORE_START_LOCKED",
        StoreProblem.Damaged => "STORE_START_DAMAGED",
        StoreProblem.Empty => "STORE_START_EMPTY",
        StoreProblem.ReadOnly => "STORE_START_READ_ONLY",
        _ => "STORE_START_OTHER",
    };

    public static void Build(Regrip.Platform.Engine.Scene scene, StoreException problem)
    {
        var root = scene.Root;
        root.AddChild(SceneValues.ManagersView).AddChild(nameof(LanguageSystem)).AddComponent<LanguageSystem>();

        var screen = root.AddChild(RootView);
        screen.Rect.Stretch();
        screen.AddComponent(new Image { Color = Theme.Background });
        var card = Ui.Card(screen, "Card");
        card.Rect.Stretch(Theme.Margin, Theme.Margin, 260, 260);

        var title = Ui.Label(card, "Title", "STORE_START_HEADING", Theme.HeadingSize, bold: true);
        Ui.PlaceTop(title.View, Theme.Margin, 140, Theme.Gap * 2);
        var message = Ui.Label(card, "Message", MessageKey(problem.Problem), Theme.BodySize, align: TextAnchor.UpperCenter);
        Ui.PlaceTop(message.View, Theme.Margin + 200, 480, Theme.Gap * 2);
        var detail = Ui.PlainLabel(card, "Detail", Theme.CaptionSize, Theme.TextSecondary, align: TextAnchor.UpperCenter);
        Ui.PlaceTop(detail.View, Theme.Margin + 720, 400, Theme.Gap * 2);
        detail.RichText = false;
        detail.Value = problem.Message;

        var close = Ui.PrimaryButton(card, "Close", "STORE_START_CLOSE");
        Ui.PlaceBottom(close.View, Theme.Margin, Theme.ButtonHeight, Theme.Gap * 2);
        close.OnClick.AddListener(scene.RequestQuit);
    }
}
