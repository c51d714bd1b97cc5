using System.Numerics;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Scene.Screens;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// Builds the application's one long-lived scene. Hosts (the desktop program, the test host) call
/// <see cref="Build"/> once on a fresh scene, then run frames. Top-level views, in draw order:
/// "Tracker" (camera picture and the 21 markers, behind the screens), "Screens" (one child per
/// <see cref="ScreenType"/> value, named as the value), "Popups", and "Managers" (the singletons,
/// nothing drawn).
/// </summary>
public static class AppScene
{
    public static void Build(Regrip.Platform.Engine.Scene scene)
    {
        Utils.Initialize(scene.Services);
        var root = scene.Root;

        // Managers first: every singleton on its own view, so a duplicate only removes itself.
        var managers = root.AddChild(SceneValues.ManagersView);
        T Manager<T>() where T : Component, new() => managers.AddChild(typeof(T).Name).AddComponent<T>();
        Manager<LanguageSystem>();
        Manager<TextSizeSetting>();
        Manager<SpokenGuidance>();
        var ui = Manager<UIManager>();
        var popups = Manager<PopupManager>();
        Manager<InternetConnectionChecker>();
        var measure = Manager<HandTrackingServices>();
        var power = Manager<PowerManager>();
        power.disablePhysics = SceneValues.PowerDisablePhysics;
        power.enableVSync = SceneValues.PowerEnableVSync;
        var rest = Manager<RestApi>();
        var exerciseLogic = Manager<ExerciseLogic>();
        // Before signing out, today's unsent sets and skips join the queue that is drained first.
        popups.sendingAllDataToServer = () =>
        {
            exerciseLogic.QueueUnsentDay();
            rest.SendingAllDataToServer();
        };
        ExerciseSetup.Configure(exerciseLogic);
        var user = Manager<UserManager>();
        Manager<AngleHistory>();
        var sharing = Manager<TherapistSharing>();

        BuildTracker(root, measure);

        var screens = root.AddChild(SceneValues.ScreensView);
        screens.Rect.Stretch();
        // Built hidden, so no screen's components run before the launch layout is chosen.
        screens.SetActive(false);
        bool camera = measure.handTracking.IsAvailable;
        // One calendar host for every date field, drawn above the screens and below the popups.
        var calendar = DatePickerBuilder.Build(root);
        var table = new (ScreenType id, View view)[]
        {
            (ScreenType.LOGIN_REGISTER, LoginRegisterScreen.Build(screens)),
            (ScreenType.LOGIN_MESUREMENT, LoginMeasurementScreen.Build(screens, camera)),
            (ScreenType.MENU, MenuScreen.Build(screens)),
            (ScreenType.TIMELINE, TimelineScreen.Build(screens)),
            (ScreenType.EXCERCISE_SELECT, ExerciseSelectScreen.Build(screens, exerciseLogic)),
            (ScreenType.EXECISE_MEASURE, ExerciseMeasureScreen.Build(screens, camera, exerciseLogic, measure, managers)),
            (ScreenType.QUESTIONARE_DAY, QuestionnaireDayScreen.Build(screens)),
            (ScreenType.DONE, DoneScreen.Build(screens)),
            (ScreenType.LOGIN, LoginScreen.Build(screens, user)),
            (ScreenType.TERMS_CONDITIONS, TermsConditionsScreen.Build(screens)),
            (ScreenType.REGISTER, RegisterScreen.Build(screens, user, calendar)),
            (ScreenType.REGISTER_DATA, RegisterDataScreen.Build(screens, user, calendar)),
            (ScreenType.QUESTIONARY_JOURNEY, QuestionnaireJourneyScreen.Build(screens)),
            (ScreenType.ALL_CHALLENGES, AllChallengesScreen.Build(screens)),
            (ScreenType.PERSONAL_SOCIAL, PersonalSocialScreen.Build(screens, user, calendar)),
            (ScreenType.SHARING, SharingScreen.Build(screens, sharing)),
        };
        ui.data = table.Select(e => new UIData { screenID = e.id, screenObj = e.view }).ToArray();
        foreach (var (id, view) in table)
            view.AddComponent(new PowerManagerHelper { ScreenStatus = SceneValues.ScreenPower(id), scroll = view.GetComponentInChildren<ScrollRect>() });
        MenuScreen.WireTimelineScreen(table.First(e => e.id == ScreenType.MENU).view, table.First(e => e.id == ScreenType.TIMELINE).view);
        AllChallengesScreen.Wire(table.First(e => e.id == ScreenType.ALL_CHALLENGES).view, table.First(e => e.id == ScreenType.MENU).view);

        // The request box lies under the popups: a popup that asks something (sign out) stays readable while a request runs.
        rest.loadingScreen = LoadingViewBuilder.Build(root);
        var popupLayer = Popups.Build(root, popups);
        AccountPopups.Build(popupLayer, popups);
        ExerciseSetup.WirePopups(popups);
        var calendarCard = calendar.View;
        managers.AddComponent(new EscapeCloses
        {
            popups = popupLayer,
            calendarHost = DatePickerBuilder.HostOf(calendar),
            calendarLists = [calendarCard.Require("MonthList"), calendarCard.Require("YearList")],
        });
        // A popup opened without a touch (an answer, a probe) must be drawn at once, not at the next
        // power-saving frame; the one after the day's last session may rest.
        foreach (var popup in root.Require(SceneValues.PopupsView).Children)
            popup.AddComponent(new PowerManagerHelper { ScreenStatus = popup == popups.finishedPopup ? PowerStatus.POWER_SAVING : PowerStatus.LOW_FPS });
        // The request spinner turns while it is up.
        rest.loadingScreen?.AddComponent(new PowerManagerHelper { ScreenStatus = PowerStatus.LOW_FPS });
        // The day's last session is over: once its popup is up, the app can rest.
        power.activeConditions = [popups.finishedPopup];
        popups.finishedPopup.AddComponent(new EnableEvents()).OnEnableEvent.AddListener(power.OnTimeStop);

        RaiseSmallTexts(root);

        // Managers draw nothing; keep them last so the tree reads as the screen does.
        managers.SetAsLastSibling();
        ui.ShowScreen(SceneValues.LaunchScreen);
        screens.SetActive(true);
    }

    // No text is drawn smaller than the theme's smallest size, best fit included.
    private static void RaiseSmallTexts(View root)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts)
        {
            t.FontSize = MathF.Max(t.FontSize, Theme.MinTextSize);
            t.MinFontSize = MathF.Max(t.MinFontSize, Theme.MinTextSize);
        }
    }

    private static void BuildTracker(View root, HandTrackingServices measure)
    {
        var tracker = root.AddChild(SceneValues.TrackerView);
        var frame = tracker.AddComponent(new CameraFrame());
        // A dark backdrop until the first camera picture arrives (or when there is no camera).
        tracker.AddComponent(new Image { Color = Theme.CameraBackdrop, RaycastTarget = false });
        var picture = tracker.AddChild("Camera");
        picture.Rect.Stretch();
        var cameraImage = picture.AddComponent(new RawImage { Color = Color.White, MirrorX = true, RaycastTarget = false });

        var hand = tracker.AddComponent(new HandTrackingSolution
        {
            modelComplexity = SceneValues.TrackerModelComplexity,
            maxNumHands = SceneValues.TrackerMaxNumHands,
            minDetectionConfidence = SceneValues.TrackerMinDetectionConfidence,
            minTrackingConfidence = SceneValues.TrackerMinTrackingConfidence,
            runningMode = SceneValues.TrackerRunningMode,
            cameraImage = cameraImage,
        });

        var maskView = tracker.AddChild("Mask");
        // A light tint: the patient sees the camera picture; the mask is for the forearm scans.
        var maskImage = maskView.AddComponent(new RawImage { Color = Color.White.WithAlpha(0.2f), MirrorX = true, RaycastTarget = false });
        var selfie = maskView.AddComponent(new SegmentationTracking { maskImage = maskImage });
        ForearmAxisBuilder.Build(maskView, maskImage);
        frame.mask = maskView.Rect;
        frame.maskOverlay = maskView.Require(ForearmAxisBuilder.OverlayView).Rect;
        frame.Layout();
        maskView.SetActive(false);

        var markers = tracker.AddChild(SceneValues.MarkersView);
        markers.Rect.Stretch();
        var rects = new RectTransform[HandLandmarks.Count];
        for (int i = 0; i < rects.Length; i++)
        {
            var m = markers.AddChild(((HandPoint)i).ToString());
            m.Rect.AnchorMin = m.Rect.AnchorMax = new Vector2(0, 1);
            m.Rect.Pivot = new Vector2(0.5f, 0.5f);
            m.Rect.SizeDelta = new Vector2(Theme.MarkerSize, Theme.MarkerSize);
            m.AddComponent(new Image { Color = Theme.Marker, Shape = ImageShape.Circle, RaycastTarget = false });
            m.SetActive(false);
            rects[i] = m.Rect;
        }

        measure.handTracking = hand;
        measure.selfieTracking = selfie;
        measure.handRects = rects;
        tracker.SetActive(false);
    }
}
