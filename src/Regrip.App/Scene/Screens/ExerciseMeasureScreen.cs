using System.Numerics;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>
/// A running exercise: the camera picture shows through the screen. A measuring exercise adds
/// the wrist zone and its score card; a guided one a reminder to follow the clip. At the bottom
/// the exercise's name, the set's progress bar and the skip button.
/// </summary>
public static class ExerciseMeasureScreen
{
    private const float RunControlsHeight = 380;
    private const float ScoreCardHeight = 250;

    public static View Build(View screens, bool cameraAvailable, ExerciseLogic logic, HandTrackingServices measure, View managers)
    {
        var s = Ui.Screen(screens, ScreenType.EXECISE_MEASURE, "TITLE_EXECISE_MEASURE", back: ScreenType.EXCERCISE_SELECT, opaque: false, scrolls: false);
        // Back ends the set without counting or skipping it.
        s.Back!.OnClick.AddListener(() => ExerciseLogic.Instance.CancelExercise());
        ScreenCommon.CameraMissingNotice(s.Body, cameraAvailable);

        var holder = s.Body.AddChild("Exercises");
        holder.Rect.Stretch();
        // The camera whose viewing direction decides the side of a wrist bend.
        var cam = managers.AddChild("MainCamera").AddComponent(new CameraComponent());

        var list = new ExerciseBase[ExerciseValues.Catalogue.Length];
        for (int n = 0; n < list.Length; n++)
        {
            var (type, key) = ExerciseValues.Catalogue[n];
            var panel = holder.AddChild(type.Name);
            panel.Rect.Stretch();
            var exercise = (ExerciseBase)Activator.CreateInstance(type)!;
            panel.AddComponent(exercise);
            exercise.measureHelper = measure;
            exercise.acivateObjs = [panel];
            exercise.indicator = WristZone(panel);
            // Under the score card, clear of the wrist zone and its hint.
            if (exercise is MeasuringExercise measuring) GuidanceBanner.Follow(measuring, panel, top: Theme.Gap + ScoreCardHeight + Theme.Gap);
            switch (exercise)
            {
                case ExerciseBigFist fist:
                    fist.distanceText = [ScoreCard(panel, out fist.rightAnchor)];
                    break;
                case ExerciseWrist wrist:
                    wrist.distanceTexts = [ScoreCard(panel, out wrist.rightAnchor)];
                    wrist.mainTarget = HandSign(panel);
                    wrist.cam = cam;
                    break;
                case ExerciseForearm forearm:
                    forearm.distanceText = [ScoreCard(panel, out forearm.rightAnchor)];
                    break;
                case GuidedExercise guided:
                    exercise.indicator.View.SetActive(false);
                    guided.distanceText = GuidedCard(panel);
                    guided.clip = GuidedClip(panel);
                    break;
            }
            panel.SetActive(false);
            list[n] = exercise;
        }
        logic.exercises = list;

        BuildRunControls(s.Body, logic);
        return s.Root;
    }

    // A ring where the wrist belongs: white while the wrist is outside, green inside.
    private static Image WristZone(View panel)
    {
        var zone = panel.AddChild("Indicator");
        var r = zone.Rect;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(ExerciseValues.WristZoneSize, ExerciseValues.WristZoneSize);
        var image = zone.AddComponent(new Image { Color = ExerciseBase.White, Shape = ImageShape.Ring, RingThickness = 0.08f, RaycastTarget = false });
        zone.AddComponent(new CameraAnchored { designPosition = ExerciseValues.WristZoneCentre, designSize = r.SizeDelta }).Place();
        var hint = Ui.Label(zone, "Hint", "EXERCISE_HOLD_HAND", Theme.CaptionSize, Theme.TextOnAccent, bold: true);
        var hr = hint.View.Rect;
        hr.AnchorMin = new Vector2(0.5f, 0);
        hr.AnchorMax = new Vector2(0.5f, 0);
        hr.Pivot = new Vector2(0.5f, 1);
        hr.SizeDelta = new Vector2(700, 60);
        hr.AnchoredPosition = new Vector2(0, -Theme.SmallGap);
        return image;
    }

    // The improvement card at the top: caption, bar (its fill's right edge is the score) and the percentage.
    private static Text ScoreCard(View panel, out RectTransform bar)
    {
        var card = Ui.Card(panel, "Score");
        Ui.PlaceTop(card, Theme.Gap, ScoreCardHeight);
        var caption = Ui.Label(card, "Caption", "EXERCISE_IMPROVEMENT", Theme.CaptionSize, Theme.TextSecondary, align: TextAnchor.MiddleLeft);
        Ui.PlaceTop(caption.View, 20, 44, Theme.Gap);
        // The percentage, or the notice that the injured hand's first range is being taken.
        var value = Ui.PlainLabel(card, "Value", Theme.DisplaySize * 0.75f, Theme.Accent, bold: true, align: TextAnchor.MiddleLeft);
        Ui.PlaceTop(value.View, 64, 90, Theme.Gap);
        var track = card.AddChild("Bar");
        Ui.PlaceBottom(track, 28, 36, Theme.Gap);
        track.AddComponent(new Image { Color = Theme.AccentSoft, Shape = ImageShape.RoundedRectangle, CornerRadius = 18 });
        var fill = track.AddChild("Fill");
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { Color = Theme.Success, Shape = ImageShape.RoundedRectangle, CornerRadius = 18, RaycastTarget = false });
        bar = fill.Rect;
        return value;
    }

    // A bar laid along the hand from the wrist to the middle knuckle.
    private static RectTransform HandSign(View panel)
    {
        var sign = panel.AddChild("HandAxis");
        sign.Rect.AnchorMin = sign.Rect.AnchorMax = Vector2.Zero;
        sign.Rect.SizeDelta = new Vector2(14, 220);
        sign.AddComponent(new Image { Color = Theme.Accent.WithAlpha(0.85f), Shape = ImageShape.RoundedRectangle, CornerRadius = 7, RaycastTarget = false });
        sign.SetActive(false);
        return sign.Rect;
    }

    private static Text GuidedCard(View panel)
    {
        var card = Ui.Card(panel, "Guide");
        Ui.PlaceTop(card, Theme.Gap, 170);
        var hint = Ui.Label(card, "Hint", "EXERCISE_GUIDED_HINT", Theme.BodySize, Theme.TextPrimary);
        hint.View.Rect.Stretch(Theme.Gap, Theme.Gap, 50, Theme.SmallGap);
        var text = Ui.PlainLabel(card, "Text", Theme.CaptionSize, Theme.TextSecondary);
        Ui.PlaceBottom(text.View, Theme.SmallGap, 40, Theme.Gap);
        return text;
    }

    // The clip beside the hand, portrait and mirrored like the starter page's.
    private static InstructionVideo GuidedClip(View panel)
    {
        var frame = panel.AddChild("Clip");
        var r = frame.Rect;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 1);
        r.SizeDelta = new Vector2(270, 480);
        r.AnchoredPosition = new Vector2(-Theme.Gap, -(Theme.Gap + 170 + Theme.Gap));
        frame.AddComponent(new Image { Color = Theme.CameraBackdrop, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.CardRadius, RaycastTarget = false });
        var picture = frame.AddChild("Picture");
        picture.Rect.Stretch(6, 6, 6, 6);
        var raw = picture.AddComponent(new RawImage { Color = Color.White, MirrorX = true, CornerRadius = Theme.CardRadius - 6, RaycastTarget = false });
        picture.SetActive(false);
        return frame.AddComponent(new InstructionVideo { target = raw });
    }

    private static void BuildRunControls(View body, ExerciseLogic logic)
    {
        var ui = Ui.Card(body, "Run");
        Ui.PlaceBottom(ui, Theme.Margin, RunControlsHeight);
        var name = Ui.PlainLabel(ui, "Name", Theme.HeadingSize, Theme.TextPrimary, bold: true);
        Ui.PlaceTop(name.View, Theme.Gap, 70, Theme.Gap);

        var track = ui.AddChild("Progress");
        Ui.PlaceTop(track, Theme.Gap + 70 + Theme.Gap, 40, Theme.Gap);
        track.AddComponent(new Image { Color = Theme.AccentSoft, Shape = ImageShape.RoundedRectangle, CornerRadius = 20 });
        var fill = track.AddChild("Fill");
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { Color = Theme.Accent, Shape = ImageShape.RoundedRectangle, CornerRadius = 20, RaycastTarget = false });
        // The bar shows the set's time; the patient does not drag it.
        var slider = track.AddComponent(new Slider { MinValue = 0, MaxValue = 1, FillRect = fill.Rect, Interactable = false });

        var skip = Ui.SecondaryButton(ui, "Skip", "BUTTON_SKIP");
        Ui.PlaceBottom(skip.View, Theme.Gap, Theme.ButtonHeight, Theme.Gap);
        skip.OnClick.AddListener(() => ExerciseLogic.Instance.SkipPopup());

        ui.SetActive(false);
        logic.ui = ui;
        logic.sliderUI = slider;
        logic.ui_ExcerciseDesc = name;
    }
}
