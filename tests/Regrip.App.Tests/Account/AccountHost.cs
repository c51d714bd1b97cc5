using Regrip.App.DatePicker;
using Regrip.App.Localization;
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

/// <summary>
/// The real scene on a stub backend, with the verbs the account tests speak: open a form, fill
/// it, pick dates, answer requests by path, read the popup.
/// </summary>
public sealed class AccountHost : IDisposable
{
    public const string Backend = "https://backend.regrip.test/";

    public AccountHost(IHttpTransport? http = null, string backend = Backend, DateTime? now = null, Action<PlatformServicesBuilder>? configure = null)
    {
        Host = new AppHost(now, b => { if (http != null) b.Http = http; configure?.Invoke(b); });
        Host.Settings["BackendUrl"] = backend;
        Answers = new Dictionary<string, HttpResult>();
        Host.Http.Handler = req =>
        {
            var path = new Uri(req.Url).AbsolutePath;
            return Answers.TryGetValue(path, out var a) ? a : HttpResult.Answer(200, "{}");
        };
    }

    public AppHost Host { get; }

    /// <summary>Answers of the stub backend by path ("/1.0.0/user/login"); others get 200 "{}".</summary>
    public Dictionary<string, HttpResult> Answers { get; }

    public AccountHost Launch()
    {
        Host.Launch();
        Host.Advance(0.2f);
        return this;
    }

    public UserManager User => UserManager.Instance;

    public void Show(ScreenType screen)
    {
        UIManager.Instance.ShowScreen(screen);
        Host.RunFrames();
    }

    public void Type(string path, string text)
    {
        var field = Host.View(path).GetComponentInChildren<Regrip.Platform.UI.InputField>()!;
        field.Text = "";
        if (text.Length > 0) Host.Type(path, text);
    }

    /// <summary>Opens the date field as a tap does and picks the day, as the calendar's day panel does.</summary>
    public void PickDate(CalendarInvoker field, DateTime day)
    {
        Host.Press(field.View.Path + "/Box");
        Assert.True(field.calendarHelper!.View.ActiveInHierarchy, "the calendar did not open");
        field.calendarHelper.SetCalendar(day);
        Host.RunFrames();
    }

    /// <summary>Presses a button and runs frames until the probe and the request it started have answered.</summary>
    public void Submit(string path)
    {
        Host.Press(path);
        Settle();
    }

    public void Settle() => Host.Advance(1.5f);

    public bool PopupShown => Host.IsVisible("Popups/Popup");
    public string PopupTitle => Host.TextOf("Popups/Popup/Card/Title");
    public string PopupMessage => Host.TextOf("Popups/Popup/Card/Message");

    public static string Text(string key) => LanguageSystem.Instance.GetValueByKey(key);

    public void ClosePopup()
    {
        if (PopupShown) Host.Press("Popups/Popup/Card/Close");
    }

    /// <summary>The requests sent to a path, oldest first.</summary>
    public List<HttpRequestSpec> Sent(string path) => Host.Http.Requests.Where(r => new Uri(r.Url).AbsolutePath == path).ToList();

    public string ShownScreen => string.Join(",", Host.ShownScreens());

    public void FillLogin(string email, string password)
    {
        Show(ScreenType.LOGIN);
        Type("Screens/LOGIN/Body/Email", email);
        Type("Screens/LOGIN/Body/Password", password);
    }

    public void FillRegistration(string name, string email, string password, DateTime? birth, string zip = "")
    {
        Show(ScreenType.REGISTER);
        Type("Screens/REGISTER/Body/Name", name);
        Type("Screens/REGISTER/Body/Email", email);
        Type("Screens/REGISTER/Body/Password", password);
        Type("Screens/REGISTER/Body/ZipCode", zip);
        if (birth is { } b) PickDate(User.birthDateCalendar, b);
    }

    public static readonly DateTime[] TreatmentDays =
        [new(2026, 2, 10), new(2026, 2, 12), new(2026, 2, 20), new(2026, 3, 1), new(2026, 8, 15)];

    public CalendarInvoker[] TreatmentFields => [User.dateOfSurgery, User.dateCastWearing, User.dateRemoveStitches, User.dateWeightArm, User.dateRemoveImplant];

    public CalendarInvoker[] SocialTreatmentFields => [User.socDateOfSurgery, User.socDateCastWearing, User.socDateRemoveStitches, User.socDateWeightArm, User.socDateRemoveImplant];

    public void PickTreatmentDates(CalendarInvoker[] fields)
    {
        for (int i = 0; i < fields.Length; i++) PickDate(fields[i], TreatmentDays[i]);
    }

    /// <summary>Chooses entry <paramref name="index"/> of the selector as a tap on the open list does.</summary>
    public void Choose(Regrip.Platform.UI.Dropdown dropdown, int index)
    {
        Host.Press(dropdown.View.Path);
        Assert.True(dropdown.IsExpanded);
        var p = dropdown.OptionRect(index).Center;
        Host.Scene.Input.Tap(p);
        Host.RunFrames();
    }

    /// <summary>Presses the first view named <paramref name="name"/> under <paramref name="root"/>, wherever the screen's layout puts it.</summary>
    public void PressNamed(string root, string name)
    {
        var found = Find(Host.View(root), name) ?? throw new InvalidOperationException($"No '{name}' under {root}.");
        Host.ScrollIntoView(found.Path);
        Host.Press(found.Path);

        static Regrip.Platform.Engine.View? Find(Regrip.Platform.Engine.View v, string n)
        {
            foreach (var c in v.Children)
            {
                if (c.Name == n) return c;
                if (Find(c, n) is { } deeper) return deeper;
            }
            return null;
        }
    }

    public void Dispose() => Host.Dispose();
}
