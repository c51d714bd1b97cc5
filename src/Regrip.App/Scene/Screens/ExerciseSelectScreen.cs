using System.Numerics;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>
/// The choice of the next exercise: the day's three time slots, each a card of five exercise
/// buttons with their set counts; only the current slot's buttons take a tap, the others are
/// dimmed. The starter page (name, instruction clip, description, start and skip) opens over it.
/// </summary>
public static class ExerciseSelectScreen
{
    private const float SlotHeight = 510f;
    private const float SlotHeaderHeight = 80f;
    private const float ExerciseButtonHeight = 120f;
    private const float Padding = 24f;

    public static View Build(View screens, ExerciseLogic logic)
    {
        var s = Ui.Screen(screens, ScreenType.EXCERCISE_SELECT, "TITLE_EXCERCISE_SELECT", back: ScreenType.MENU);
        // The labels follow the plan and the counters each time the screen is shown.
        var events = s.Root.AddComponent(new EnableEvents());
        events.OnEnableEvent.AddListener(() => ExerciseLogic.Instance.RefreshTimeZoneData());

        var col = new Column(s.Body, top: 40);
        col.Place(Ui.Label(s.Body, "Hint", "EXERCISE_SELECT_HINT", Theme.CaptionSize, Theme.TextSecondary).View, 80, 12);
        // After a stored measuring run, how good its reading was takes the hint's place.
        var readingView = s.Body.AddChild("ReadingNotice");
        Ui.PlaceTop(readingView, 40, 80);
        readingView.AddComponent(new Image { Color = Theme.Background, RaycastTarget = false });
        var reading = readingView.AddComponent(new Text { FontSize = Theme.CaptionSize, Color = Theme.Success, Bold = true });
        readingView.SetActive(false);
        logic.ReadingJudged += quality =>
        {
            readingView.SetActive(quality != null);
            if (quality == null) return;
            reading.Value = LanguageSystem.Instance.GetValueByKey(quality.TextKey);
            reading.Color = quality.IsGood ? Theme.Success : Theme.Error;
        };
        // A notice about the plan takes the hint's place, on the screen's own background.
        var noticeView = s.Body.AddChild("PlanNotice");
        Ui.PlaceTop(noticeView, 40, 80);
        noticeView.AddComponent(new Image { Color = Theme.Background, RaycastTarget = false });
        var notice = noticeView.AddComponent(new Text { FontSize = Theme.CaptionSize, Color = Theme.Error, Bold = true });
        noticeView.SetActive(false);
        logic.planNotice = notice;

        // A finished set's angles appear here, under the hint; the slots below make room for them.
        float cardTop = col.Y;
        logic.angleResult = AngleCardBuilder.BuildRunCard(s.Body, cardTop);

        var datas = new TimeZoneData[ExerciseLogic.TimeSlots];
        var groups = new CanvasGroup[ExerciseLogic.TimeSlots];
        var badges = new View[ExerciseLogic.TimeSlots];
        var slots = ExerciseValues.TimeSlots();
        for (int i = 0; i < ExerciseLogic.TimeSlots; i++)
        {
            var card = col.Place(SlotCard(s.Body, i, slots[i], out datas[i], out badges[i]), SlotHeight, 24);
            groups[i] = card.AddComponent(new CanvasGroup());
        }
        logic.timeZoneDatas = datas;
        logic.timeZoneGroups = groups;
        logic.currentBadges = badges;

        var slotViews = col.Views.Where(p => p.View.Name.StartsWith("Slot", StringComparison.Ordinal)).Select(p => (p.View.Rect, p.Top)).ToArray();
        if (s.Layout != null) s.Layout.MinHeight = Math.Max(Theme.DesignBodyHeight, col.Y);
        s.Root.AddComponent(new RunCardSpace
        {
            card = logic.angleResult.View,
            cardHeight = AngleCardBuilder.RunCardHeight,
            gap = Theme.Gap,
            layout = s.Layout,
            scroll = s.Root.GetComponent<ScrollRect>(),
            below = slotViews,
            baseMinHeight = s.Layout?.MinHeight ?? Theme.DesignBodyHeight,
        });
        BuildStarter(s.Root, logic);
        return s.Root;
    }

    private static View SlotCard(View body, int slot, Exercises.Exercises hours, out TimeZoneData data, out View badge)
    {
        var card = body.AddChild("Slot" + slot);
        card.Rect.Stretch();
        card.AddComponent(new Image { Color = Theme.AccentSoft, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.CardRadius });

        var header = card.AddChild("Header");
        Ui.PlaceTop(header, Padding, SlotHeaderHeight, Padding);
        var name = Ui.Label(header, "Name", ExerciseValues.TimeSlotKeys[slot], Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft);
        name.View.Rect.Stretch(0, 560, 0, 0);
        var time = Ui.PlainLabel(header, "Hours", Theme.CaptionSize, Theme.TextSecondary, align: TextAnchor.MiddleLeft);
        time.View.Rect.Stretch(360, 220, 0, 0);
        time.Value = $"{hours.minTime:00}:00–{hours.maxTime:00}:00";
        badge = header.AddChild("Now");
        var b = badge.Rect;
        b.AnchorMin = b.AnchorMax = b.Pivot = new Vector2(1, 0.5f);
        b.SizeDelta = new Vector2(200, 64);
        badge.AddComponent(new Image { Color = Theme.Accent, Shape = ImageShape.RoundedRectangle, CornerRadius = 32, RaycastTarget = false });
        Ui.Label(badge, "Label", "EXERCISE_NOW", Theme.CaptionSize, Theme.TextOnAccent, bold: true);
        badge.SetActive(false);

        data = new TimeZoneData
        {
            buttons = new Button[ExerciseLogic.ExercisesPerSlot],
            exercises = new Text[ExerciseLogic.ExercisesPerSlot],
        };
        float cell = (1080 - 2 * Theme.Margin - 2 * Padding - Theme.SmallGap) / 2;
        for (int j = 0; j < ExerciseLogic.ExercisesPerSlot; j++)
        {
            int position = j;
            var v = card.AddChild("Exercise" + j);
            var r = v.Rect;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(cell, ExerciseButtonHeight);
            r.AnchoredPosition = new Vector2(Padding + (j % 2) * (cell + Theme.SmallGap), -(Padding + SlotHeaderHeight + Theme.SmallGap + (j / 2) * (ExerciseButtonHeight + 12)));
            var img = v.AddComponent(new Image { Color = Color.White, Shape = ImageShape.RoundedRectangle, CornerRadius = 28 });
            var button = v.AddComponent(new Button { TargetGraphic = img });
            button.OnClick.AddListener(() => ExerciseLogic.Instance.ActivateExercise(position));
            var label = Ui.PlainLabel(v, "Label", 34, ExerciseValues.TextNormalColor, bold: true, align: TextAnchor.MiddleLeft);
            label.View.Rect.Stretch(Theme.Gap, Theme.SmallGap, 8, 8);
            label.RichText = true;
            data.buttons[j] = button;
            data.exercises[j] = label;
        }
        return card;
    }

    private static void BuildStarter(View root, ExerciseLogic logic)
    {
        var page = root.AddChild("Starter");
        page.Rect.Stretch();
        page.AddComponent(new Image { Color = Theme.Background });

        var header = page.AddChild("Header");
        Ui.PlaceTop(header, 0, Theme.HeaderHeight, 0);
        header.AddComponent(new Image { Color = Theme.HeaderBar });
        var back = Ui.SecondaryButton(header, "Back", "BACK");
        var br = back.View.Rect;
        br.AnchorMin = br.AnchorMax = br.Pivot = new Vector2(0, 0.5f);
        br.SizeDelta = new Vector2(Theme.BackButtonWidth, Theme.ButtonHeight - 20);
        br.AnchoredPosition = new Vector2(Theme.Gap, 0);
        back.OnClick.AddListener(() => ExerciseLogic.Instance.CloseStarter());
        var title = Ui.PlainLabel(header, "Title", Theme.TitleSize, Theme.TextPrimary, bold: true);
        title.View.Rect.Stretch(Theme.BackButtonWidth + Theme.Gap, Theme.Gap, 0, 0);

        // The clip is portrait, as the camera picture is.
        var frame = page.AddChild("Video");
        var fr = frame.Rect;
        fr.AnchorMin = fr.AnchorMax = fr.Pivot = new Vector2(0.5f, 1);
        fr.SizeDelta = new Vector2(495, 880);
        fr.AnchoredPosition = new Vector2(0, -(Theme.HeaderHeight + 30));
        frame.AddComponent(new Image { Color = Theme.CameraBackdrop, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.CardRadius });
        var picture = frame.AddChild("Picture");
        picture.Rect.Stretch();
        // Mirrored like the camera picture, so the patient copies the movement as in a mirror.
        var raw = picture.AddComponent(new RawImage { Color = Color.White, MirrorX = true, CornerRadius = Theme.CardRadius, RaycastTarget = false });
        var missing = Ui.Label(frame, "Missing", "EXERCISE_VIDEO_MISSING", Theme.BodySize, Theme.TextOnAccent);
        missing.View.Rect.Stretch(Theme.Gap, Theme.Gap, Theme.Gap, Theme.Gap);
        missing.View.SetActive(false);
        var video = frame.AddComponent(new InstructionVideo { target = raw, missingNotice = missing.View });

        var desc = Ui.PlainLabel(page, "Description", Theme.BodySize, Theme.TextSecondary);
        Ui.PlaceTop(desc.View, Theme.HeaderHeight + 30 + 880 + 30, 300);

        var warning = Ui.Label(page, "CameraWarning", "EXERCISE_NO_CAMERA", Theme.CaptionSize, Theme.Error);
        Ui.PlaceTop(warning.View, Theme.HeaderHeight + 30 + 880 + 30 + 300 + 10, 90);
        warning.View.SetActive(false);

        var start = Ui.PrimaryButton(page, "Start", "BTN_START");
        Ui.PlaceBottom(start.View, Theme.Margin + Theme.ButtonHeight + Theme.Gap, Theme.ButtonHeight);
        start.OnClick.AddListener(() => ExerciseLogic.Instance.StartExercise());
        var skip = Ui.SecondaryButton(page, "Skip", "BUTTON_SKIP");
        Ui.PlaceBottom(skip.View, Theme.Margin, Theme.ButtonHeight);
        skip.OnClick.AddListener(() => ExerciseLogic.Instance.SkipPopup());

        page.SetActive(false);
        logic.starterPage = page;
        logic.warningPage = warning.View;
        logic.titleText = title;
        logic.descText = desc;
        logic.vp = video;
    }
}
