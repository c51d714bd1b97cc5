/*
 * Runs the app in an AppHost whose requests go over real HTTP to a given PortalServer, so tests
 * can act as a patient using the program. Register must come before Upload, because it stores the
 * token that uploads are authorised with. Requests run as tasks inside the program and advance
 * only while frames run, so Call and Upload both wait through Until, which pumps frames until a
 * condition holds. RestApi, UserManager and UIManager are reached through their shared instances.
 */
using System.Collections;
using Regrip.App;
using Regrip.App.Account;
using Regrip.Contract;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Json;
using Regrip.Platform.UI;
using Regrip.Testing;

namespace Regrip.Portal.Tests;

/// <summary>The program, headless, on its real HTTP transport against the portal's backend.</summary>
public sealed class PatientProgram : IDisposable
{
    public AppHost Host { get; }
    /// <summary>
    /// Empty until Register has stored the access token from the server's answer.
    /// </summary>
    public string Token { get; private set; } = "";

    public PatientProgram(PortalServer server, DateTime now)
    {
        var http = new HttpTransport(TimeSpan.FromSeconds(20));
        Host = new AppHost(now, b => b.Http = http);
        // The backend address has to be in the settings before Launch starts the program.
        Host.Settings[RestApi.BackendUrlSetting] = server.BaseAddress.ToString();
        Host.Launch();
    }

    /// <summary>Registers through the program's client and keeps the session as a sign-in does.</summary>
    public void Register(string name, int operationType)
    {
        var rest = RestApi.Instance;
        // A new GUID in each address lets several patients register on one server without
        // clashing.
        var email = $"patient-{Guid.NewGuid():N}@example.org";
        var body = JsonRecord.Serialize(new UserRequest { emailAddress = email, password = PortalServer.Password });
        var login = ServerAnswer.Read<LoginResponse>(Call(t => rest.PostRequestTask(RestApi.JsonRequest(rest.USER_REG_WS, body), t), "registration")).Record!;
        Token = login.token.accessToken;
        // The registration calls bypass the sign-in screen, so the session's user data is filled
        // in here by hand.
        var user = UserManager.Instance.currentUserData;
        user.token = Token;
        user.emailAddress = email;
        user.startDate = login.user.startDate;
        user.name = name;
        user.operationType = operationType;
        var data = JsonRecord.Serialize(new PersonalDataRequest { name = name, operationType = operationType, surgeryDate = "2026.02.20" });
        Call(t => rest.PatchRequestTask(RestApi.AuthorisedRequest(rest.USER_SET_PERSONAL_DATA_WS, data, Token), t), "personal data");
    }

    /// <summary>Queues a record as the program does and waits until the queue has sent it.</summary>
    public void Upload(string url, object record)
    {
        // The runtime type is passed because the parameter is declared as object, which alone
        // would not tell the serialiser the record's own type.
        RestApi.Instance.AddRequest(RestApi.AuthorisedRequest(url, JsonRecord.Serialize(record, record.GetType()), Token));
        Until(() => RestApi.Instance.requests.list.Count == 0, "the queue's drain");
    }

    public void Show(ScreenType screen)
    {
        UIManager.Instance.ShowScreen(screen);
        Host.RunFrames();
    }

    public void TypeInto(string path, string text)
    {
        // The old text is cleared first so that it does not mix with what is typed.
        Host.View(path).GetComponentInChildren<InputField>()!.Text = "";
        Host.Type(path, text);
    }

    /// <summary>
    /// Starts the request as a task and returns the text handed to its callback. A visible popup
    /// also ends the wait; if no answer has come by then, its message becomes the exception. A
    /// popup left open from earlier therefore fails the call as well.
    /// </summary>
    public string Call(Func<Action<string>, IEnumerator> request, string what)
    {
        string? answer = null;
        UserManager.Instance.StartTask(request(t => answer = t));
        Until(() => answer != null || Host.IsVisible("Popups/Popup"), what);
        return answer ?? throw new InvalidOperationException($"{what}: popup '{Host.TextOf("Popups/Popup/Card/Message")}'");
    }

    /// <summary>Runs frames until the condition holds, giving real HTTP answers real time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before any frame runs, so one that already holds costs nothing.
        // The deadline uses the real clock, not the program's, and the short sleep leaves time for
        // HTTP answers between frames.
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"{what} did not happen within {seconds} s.\n{Host.Logs.AllText}");
            Thread.Sleep(1);
            Host.RunFrames();
        }
    }

    public void Dispose() => Host.Dispose();
}
