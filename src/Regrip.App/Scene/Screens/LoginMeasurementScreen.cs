using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>
/// The initial measurement of the healthy hand. The camera shows through the screen; the step card
/// at the top says what to do, the ring is the zone the wrist must stay in, and the panel at the
/// bottom shows the phase's progress and live value. Between phases an instruction card waits for
/// "Continue".
/// </summary>
public static class LoginMeasurementScreen
{
    /// <summary>The zone's centre, in canvas pixels from the top-left: where the simulated and a typical real wrist sit.</summary>
    public static readonly Vector2 ZoneCentre = new(540, -1190);

    public static readonly PhaseTexts[] PhaseTextKeys =
    [
        new() { title = "MEASURE_PHASE1_TITLE", desc = "MEASURE_PHASE1_DESC" },
        new() { title = "MEASURE_PHASE2_TITLE", desc = "MEASURE_PHASE2_DESC" },
        new() { title = "MEASURE_PHASE3_TITLE", desc = "MEASURE_PHASE3_DESC" },
        new() { title = "MEASURE_PHASE4_TITLE", desc = "MEASURE_PHASE4_DESC" },
        new() { title = "MEASURE_PHASE5_TITLE", desc = "MEASURE_PHASE5_DESC" },
        new() { title = "MEASURE_PHASE6_TITLE", desc = "MEASURE_PHASE6_DESC" },
    ];

    /// <summary>The instruction clip of each step, by <see cref="PhaseTextKeys"/>' order (the exercises' clips where the movement is the same).</summary>
    public static readonly string[] StepClips = ["Exercises/0", "Exercises/1", "Exercises/2", "Measuring/WristFlexion", "Measuring/FingersThumbSide", "Measuring/FingersLittleSide"];

    public static View Build(View screens, bool cameraAvailable)
    {
        var s = Ui.Screen(screens, ScreenType.LOGIN_MESUREMENT, "TITLE_LOGIN_MESUREMENT", opaque: false, scrolls: false);
        // The way out of a measurement that cannot be done now: signing out, as on the menu (it asks first).
        MenuScreen.HeaderSignOut(s.Header);
        // Before the start all 21 markers show that the hand is seen; the phases place their own.
        var preview = s.Root.AddComponent(new CameraPreview { placeAllMarkers = true });
        var cam = s.Root.AddComponent(new CameraComponent());

        // Zone and hand axis live on the full-canvas root, placed over the camera picture.
        var zone = s.Root.AddChild("Zone");
        zone.Rect.AnchorMin = zone.Rect.AnchorMax = new Vector2(0, 1);
        zone.Rect.SizeDelta = new Vector2(Theme.ZoneSize, Theme.ZoneSize);
        zone.Rect.AnchoredPosition = ZoneCentre;
        // On the same spot of the camera picture in any window (ZoneCentre is from the picture's top).
        zone.AddComponent(new CameraAnchored { designPosition = new Vector2(ZoneCentre.X, Tracking.CameraFrame.DesignHeight + ZoneCentre.Y), designSize = zone.Rect.SizeDelta });
        var indicator = zone.AddComponent(new Image { Color = Theme.ZoneOutside, Shape = ImageShape.Ring, RingThickness = 0.05f, RaycastTarget = false });
        var handAxis = s.Root.AddChild("HandAxis");
        handAxis.Rect.AnchorMin = handAxis.Rect.AnchorMax = new Vector2(0, 1);
        handAxis.Rect.SizeDelta = new Vector2(Theme.AxisWidth, Theme.HandAxisLength);
        handAxis.AddComponent(new Image { Color = Theme.HandAxis, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.AxisWidth / 2, RaycastTarget = false });
        handAxis.SetActive(false);
        // Header, cards and popups draw over the zone.
        zone.SetSiblingIndex(0);
        handAxis.SetSiblingIndex(1);

        var measuring = s.Body.AddChild("Measuring");
        measuring.Rect.Stretch();
        var step = Ui.Card(measuring, "Step");
        Ui.PlaceTop(step, Theme.Gap, 330);
        var stepTitle = Ui.PlainLabel(step, "Title", Theme.HeadingSize, Theme.Accent, bold: true, align: TextAnchor.UpperLeft);
        Ui.PlaceTop(stepTitle.View, Theme.Gap, 70, Theme.Gap);
        var stepDesc = Ui.PlainLabel(step, "Description", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.UpperLeft);
        stepDesc.View.Rect.Stretch(Theme.Gap, Theme.Gap, Theme.Gap, 110);

        // Kept low and slim so the forearm's axis and edge points near the bottom stay in view.
        var panel = Ui.Card(measuring, "Panel");
        Ui.PlaceBottom(panel, Theme.Gap, 250);
        var hint = Ui.Label(panel, "ZoneHint", "MEASURE_ZONE_HINT", Theme.CaptionSize, Theme.TextSecondary);
        Ui.PlaceTop(hint.View, Theme.SmallGap, 50, Theme.Gap);
        // The progress row shows once the measurement runs; until then the start button takes its place.
        var row = panel.AddChild("Row");
        row.Rect.Stretch();
        row.SetActive(false);
        var caption = Ui.Label(row, "ValueCaption", "LABEL_LIVE_VALUE", Theme.CaptionSize, Theme.TextSecondary, align: TextAnchor.MiddleRight);
        Ui.PlaceTop(caption.View, 80, 50, Theme.Gap);
        var value = Ui.PlainLabel(row, "Value", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleRight);
        Ui.PlaceTop(value.View, 140, 80, Theme.Gap);
        var slider = BuildProgress(row);
        var start = Ui.PrimaryButton(panel, "Start", "BTN_START_MEASUREMENT");
        Ui.PlaceBottom(start.View, Theme.Gap, Theme.ButtonHeight, Theme.Gap);
        // Asked once, in the step card in place of its description: which hand is injured (the steps measure the other one).
        var side = step.AddChild("Side");
        side.Rect.Stretch(Theme.Gap, Theme.Gap, Theme.Gap, 90);
        var question = Ui.Label(side, "Question", "MEASURE_INJURED_QUESTION", Theme.BodySize, Theme.TextPrimary, bold: true, align: TextAnchor.UpperLeft);
        Ui.PlaceTop(question.View, 0, 60, 0);
        var left = Ui.SecondaryButton(side, "Left", "BTN_LEFT_HAND");
        var right = Ui.SecondaryButton(side, "Right", "BTN_RIGHT_HAND");
        HalfWidth(left.View, 0);
        HalfWidth(right.View, 1);
        var guidance = GuidanceBanner.Build(measuring, Theme.Gap + 250 + Theme.Gap);

        var instruction = s.Body.AddChild("Instruction");
        instruction.Rect.Stretch();
        instruction.AddComponent(new Image { Color = Theme.Overlay });
        var card = Ui.Card(instruction, "Card");
        card.Rect.AnchorMin = card.Rect.AnchorMax = card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.Rect.SizeDelta = new Vector2(Theme.PopupWidth, 1500);
        card.AddComponent(new FitToCanvas());
        var done = Ui.Label(card, "Done", "MEASURE_STEP_DONE", Theme.BodySize, Theme.Success, bold: true);
        Ui.PlaceTop(done.View, Theme.Margin, 60, Theme.Margin);
        var next = Ui.Label(card, "Next", "MEASURE_NEXT_TITLE", Theme.CaptionSize, Theme.TextSecondary);
        Ui.PlaceTop(next.View, 150, 50, Theme.Margin);
        var nextTitle = Ui.PlainLabel(card, "Title", Theme.TitleSize, Theme.Accent, bold: true);
        Ui.PlaceTop(nextTitle.View, 210, 90, Theme.Margin);
        var nextDesc = Ui.PlainLabel(card, "Description", Theme.BodySize, Theme.TextPrimary);
        Ui.PlaceTop(nextDesc.View, 320, 250, Theme.Margin);
        // The next step's movement, played as the exercises' clips are (mirrored like the camera).
        var clipFrame = card.AddChild("Clip");
        var cf = clipFrame.Rect;
        cf.AnchorMin = cf.AnchorMax = cf.Pivot = new Vector2(0.5f, 1);
        cf.SizeDelta = new Vector2(236, 420);
        cf.AnchoredPosition = new Vector2(0, -590);
        clipFrame.AddComponent(new Image { Color = Theme.CameraBackdrop, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.CardRadius, RaycastTarget = false });
        var clipPicture = clipFrame.AddChild("Picture");
        clipPicture.Rect.Stretch();
        var clipImage = clipPicture.AddComponent(new RawImage { Color = Color.White, MirrorX = true, CornerRadius = Theme.CardRadius, RaycastTarget = false });
        var clip = clipFrame.AddComponent(new Regrip.App.Exercises.InstructionVideo { target = clipImage });
        // How good the finished step's reading was.
        var quality = Ui.PlainLabel(card, "Quality", Theme.CaptionSize, Theme.TextSecondary, bold: true);
        Ui.PlaceTop(quality.View, 1020, 50, Theme.Margin);
        var proceed = Ui.PrimaryButton(card, "Continue", "BTN_CONTINUE");
        Ui.PlaceBottom(proceed.View, Theme.Margin, Theme.ButtonHeight, Theme.Margin);
        // A step that only adds readings may be left out (a cast, a splint).
        var skipStep = Ui.SecondaryButton(card, "Skip", "BTN_SKIP_STEP");
        Ui.PlaceBottom(skipStep.View, Theme.Margin + Theme.ButtonHeight + Theme.SmallGap, Theme.ButtonHeight, Theme.Margin);
        skipStep.View.SetActive(false);
        instruction.SetActive(false);

        var m = s.Root.AddComponent(new HealthyMeasurement
        {
            measureHelper = HandTrackingServices.Instance,
            sliderUI = slider,
            distanceText = value,
            mainTarget = handAxis.Rect,
            cam = cam,
            indicator = indicator,
            phase3 = instruction,
            phase2 = measuring,
            titles = [stepTitle, nextTitle],
            descs = [stepDesc, nextDesc],
            numbersIndex = [0, 1, 2, 3, 4, 5],
            starterData = PhaseTextKeys,
            qualityText = quality,
            skipButton = skipStep.View,
            stepClip = clip,
            stepClips = StepClips,
        });
        m.GuidanceChanged += value => GuidanceBanner.Show(guidance, value);

        start.OnClick.AddListener(() =>
        {
            start.View.SetActive(false);
            Ask(false);
            row.SetActive(true);
            preview.placeAllMarkers = false;
            m.StartMeasurement();
        });
        proceed.OnClick.AddListener(m.PhaseFinished);
        skipStep.OnClick.AddListener(m.SkipStep);
        void Ask(bool asking)
        {
            side.SetActive(asking);
            stepDesc.View.SetActive(!asking);
        }
        void Choose(Regrip.Platform.Facilities.TrackerHandSide injured)
        {
            var services = s.Root.Scene.Services;
            // A refused write is tried again by the guard; the question is answered either way.
            StoreGuard.Write(services, "injured hand", () => InjuredHand.Of(injured).Store(services.KeyValue));
            Ask(false);
        }
        left.OnClick.AddListener(() => Choose(Regrip.Platform.Facilities.TrackerHandSide.Left));
        right.OnClick.AddListener(() => Choose(Regrip.Platform.Facilities.TrackerHandSide.Right));

        // Each time the screen is shown: phase 1's texts and a fresh start.
        var events = s.Root.AddComponent(new EnableEvents());
        events.OnEnableEvent.AddListener(() =>
        {
            instruction.SetActive(false);
            // Without a camera nothing can be measured: the screen shows only the camera notice.
            measuring.SetActive(cameraAvailable);
            zone.SetActive(cameraAvailable);
            start.View.SetActive(true);
            Ask(InjuredHand.Load(s.Root.Scene.Services.KeyValue) == null);
            row.SetActive(false);
            preview.placeAllMarkers = true;
            slider.Value = 0;
            value.Value = "";
            m.OnLayerEnabled();
            // Back after a restart at a later step: the instruction card leads into it.
            if (m.Resumed)
            {
                start.View.SetActive(false);
                Ask(false);
                row.SetActive(true);
                preview.placeAllMarkers = false;
            }
        });

        ScreenCommon.CameraMissingNotice(s.Body, cameraAvailable);
        return s.Root;
    }

    // One of two buttons side by side along the panel's bottom.
    private static void HalfWidth(View v, int index)
    {
        var r = v.Rect;
        r.AnchorMin = new Vector2(index * 0.5f, 0);
        r.AnchorMax = new Vector2(index * 0.5f + 0.5f, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(-0.5f * Theme.Gap, 120);
        r.AnchoredPosition = new Vector2(index == 0 ? 0.25f * Theme.Gap : -0.25f * Theme.Gap, 0);
    }

    private static Slider BuildProgress(View panel)
    {
        var track = panel.AddChild("Progress");
        track.Rect.AnchorMin = new Vector2(0, 0);
        track.Rect.AnchorMax = new Vector2(0.58f, 0);
        track.Rect.Pivot = new Vector2(0, 0);
        track.Rect.SizeDelta = new Vector2(-Theme.Gap, 28);
        track.Rect.AnchoredPosition = new Vector2(Theme.Gap, 78);
        track.AddComponent(new Image { Color = Theme.Divider, Shape = ImageShape.RoundedRectangle, CornerRadius = 12, RaycastTarget = false });
        var fill = track.AddChild("Fill");
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { Color = Theme.Accent, Shape = ImageShape.RoundedRectangle, CornerRadius = 12, RaycastTarget = false });
        // Shows progress only: the patient does not drag it.
        return track.AddComponent(new Slider { MinValue = 0, MaxValue = 1, FillRect = fill.Rect, Interactable = false });
    }
}
