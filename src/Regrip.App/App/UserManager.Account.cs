using System.Globalization;
using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.App.DatePicker;
using Regrip.App.Localization;
using Regrip.Platform.Json;
using Regrip.Platform.UI;

namespace Regrip.App;

/// <summary>
/// The account flows the sign-in screens start: login, registration in two steps, the personal
/// data after a social sign-in, password reset and account deletion. Each checks its form, asks
/// the connectivity probe, sends one direct request and reads the answer by the error rule.
/// No credential (password, token, social sign-in data) is ever written to a log.
/// </summary>
public sealed partial class UserManager
{
    // Login form
    public InputField emailInputField = null!;
    public InputField passInputField = null!;

    // Registration form
    public InputField emailRegInputField = null!;
    public InputField passRegInputField = null!;
    public InputField nameRegInputField = null!;
    public CalendarInvoker birthDateCalendar = null!;
    public InputField zipcodeRegInputField = null!;
    public Dropdown dropdownReg = null!;
    public Text titleText = null!;

    // Treatment dates form
    public CalendarInvoker dateOfSurgery = null!;
    public CalendarInvoker dateCastWearing = null!;
    public CalendarInvoker dateRemoveStitches = null!;
    public CalendarInvoker dateWeightArm = null!;
    public CalendarInvoker dateRemoveImplant = null!;
    public Dropdown dropdownOpertaionType = null!;

    // Personal data form after a social sign-in
    public InputField socNameRegInputField = null!;
    public CalendarInvoker socbirthDateCalendar = null!;
    public InputField socZipcodeRegInputField = null!;
    public Dropdown socDropdownRegGender = null!;
    public CalendarInvoker socDateOfSurgery = null!;
    public CalendarInvoker socDateCastWearing = null!;
    public CalendarInvoker socDateRemoveStitches = null!;
    public CalendarInvoker socDateWeightArm = null!;
    public CalendarInvoker socDateRemoveImplant = null!;
    public Dropdown socDropdownOpertaionType = null!;

    /// <summary>The address test: the backend's own rule (one address, no list or display-name characters).</summary>
    public static bool PassesAddressTest(string _text) => Regrip.Platform.Accounts.EmailAddress.IsValid(_text);

    /// <summary>Shortest password accepted (a password of 7 characters or fewer is refused).</summary>
    public const int MinPasswordLength = 8;

    // ---- login ---------------------------------------------------------------------------------

    /// <summary>Login form submit.</summary>
    public void Login()
    {
        var email = emailInputField.Text;
        var pass = passInputField.Text;
        if (email.Length == 0 || pass.Length == 0) { Warn("ERROR_LOGIN_EMAIL_PASS"); return; }
        if (!PassesAddressTest(email)) { Warn("WRONG_EMAIL_FORMAT"); return; }
        if (pass.Length < MinPasswordLength) { Warn("REG_SHORT_PASS"); return; }
        WhenOnline(LoadPersonalData);
    }

    /// <summary>Sends the login request with the form's texts as they are now.</summary>
    public void LoadPersonalData()
    {
        var body = JsonRecord.Serialize(new UserRequest { emailAddress = emailInputField.Text, password = passInputField.Text });
        var rest = RestApi.Instance;
        StartTask(rest.PostRequestTask(RestApi.JsonRequest(rest.USER_LOGIN_WS, body), OnLoginAnswer));
    }

    private void OnLoginAnswer(string _text)
    {
        var answer = ReadAnswer<LoginResponse>(_text, "login");
        if (answer == null) return;
        if (answer.token.accessToken.Length == 0)
        {
            // Storing it would sign the user in to a session the backend does not know.
            log.LogError("The backend's login answer has no access token");
            PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey("SERVER_ANSWER_UNREADABLE"));
            return;
        }
        var user = answer.user;
        currentUserData = new UserData
        {
            token = answer.token.accessToken,
            startDate = user.startDate,
            name = user.name,
            emailAddress = user.emailAddress,
            zipCode = user.zipCode,
            gender = user.gender,
            operationType = user.operationType,
            birthDate = user.birthDate,
            surgeryDate = user.surgeryDate,
            castWearingDate = user.castWearingDate,
            whenToRemoveStitchesDate = user.whenToRemoveStitchesDate,
            weigthTheArmDate = user.weigthTheArmDate,
            removeImplantsDate = user.removeImplantsDate,
        };
        StoreUserData();
        // The form keeps no password once it has served (the next user of the device sees none).
        passInputField.Text = "";
        LoadHealthyAndSickHandAfterLogin();
    }

    // ---- registration --------------------------------------------------------------------------

    /// <summary>Registration form submit (step 1: the account).</summary>
    public void Register()
    {
        var email = emailRegInputField.Text;
        var pass = passRegInputField.Text;
        var name = nameRegInputField.Text;
        if (email.Length == 0 || pass.Length == 0 || name.Length == 0 || birthDateCalendar.calendarDate.Length == 0)
        {
            Warn("ERROR_REGISTER_EMAIL_PASS");
            return;
        }
        // Here the length is checked before the address, unlike the login form.
        if (pass.Length < MinPasswordLength) { Warn("REG_SHORT_PASS"); return; }
        if (!PassesAddressTest(email)) { Warn("WRONG_EMAIL_FORMAT"); return; }
        if (!DatesFit([birthDateCalendar], [DateRules.BirthDate(birthDateCalendar.Date, Clock.Today)])) return;
        WhenOnline(() =>
        {
            currentUserData = new UserData
            {
                name = nameRegInputField.Text,
                password = passRegInputField.Text,
                emailAddress = emailRegInputField.Text,
                zipCode = zipcodeRegInputField.Text,
                birthDate = birthDateCalendar.calendarDate,
                gender = dropdownReg.Value,
                startDate = Today(),
            };
            titleText.Value = LanguageSystem.Instance.GetValueByKey("HELLO") + ", " + currentUserData.name + "!";
            var body = JsonRecord.Serialize(new UserRequest { emailAddress = currentUserData.emailAddress, password = currentUserData.password });
            // The password was needed for this request only.
            currentUserData.password = "";
            var rest = RestApi.Instance;
            StartTask(rest.PostRequestTask(RestApi.JsonRequest(rest.USER_REG_WS, body), OnRegistrationAnswer));
        });
    }

    private void OnRegistrationAnswer(string _text)
    {
        var answer = ReadAnswer<LoginResponse>(_text, "registration");
        if (answer == null) return;
        var token = answer.token.accessToken;
        answer.token.accessToken = "";
        Utils.Log("REGISTRATION COMPLETED -> " + Utils.Redacted(JsonRecord.Serialize(answer)));
        currentUserData.token = token;
        passRegInputField.Text = "";
        UIManager.Instance.ShowScreen(ScreenType.REGISTER_DATA);
    }

    /// <summary>Treatment dates form submit (step 2 of the registration).</summary>
    public void RegisterData()
    {
        CalendarInvoker[] dates = [dateOfSurgery, dateCastWearing, dateRemoveStitches, dateWeightArm, dateRemoveImplant];
        if (dates.Any(d => d.calendarDate.Length == 0)) { Warn("ERROR_ALL_DATA"); return; }
        if (!TreatmentDatesFit(dates, ParseDate(currentUserData.birthDate))) return;
        WhenOnline(() =>
        {
            currentUserData.operationType = dropdownOpertaionType.Value;
            CopyTreatmentDates(dates);
            SaveUserData();
        });
    }

    // ---- personal data after a social sign-in --------------------------------------------------

    /// <summary>Social personal data form submit; here the postal code is required.</summary>
    public void RegisterPersonalDataFromSocial()
    {
        CalendarInvoker[] dates = [socDateOfSurgery, socDateCastWearing, socDateRemoveStitches, socDateWeightArm, socDateRemoveImplant];
        if (socNameRegInputField.Text.Length == 0 || socZipcodeRegInputField.Text.Length == 0
            || socbirthDateCalendar.calendarDate.Length == 0 || dates.Any(d => d.calendarDate.Length == 0))
        {
            Warn("ERROR_ALL_DATA");
            return;
        }
        bool birthFits = DatesFit([socbirthDateCalendar], [DateRules.BirthDate(socbirthDateCalendar.Date, Clock.Today)]);
        if (!TreatmentDatesFit(dates, socbirthDateCalendar.Date) || !birthFits) return;
        WhenOnline(() =>
        {
            currentUserData.name = socNameRegInputField.Text;
            currentUserData.zipCode = socZipcodeRegInputField.Text;
            currentUserData.gender = socDropdownRegGender.Value;
            currentUserData.operationType = socDropdownOpertaionType.Value;
            currentUserData.birthDate = socbirthDateCalendar.calendarDate;
            socbirthDateCalendar.ResetDate();
            // A social sign-in brings no start date; the programme starts now, as at a registration.
            if (currentUserData.startDate.Length == 0) currentUserData.startDate = Today();
            CopyTreatmentDates(dates);
            SaveUserData();
        });
    }

    private void CopyTreatmentDates(CalendarInvoker[] _fields)
    {
        currentUserData.surgeryDate = Take(_fields[0]);
        currentUserData.castWearingDate = Take(_fields[1]);
        currentUserData.whenToRemoveStitchesDate = Take(_fields[2]);
        currentUserData.weigthTheArmDate = Take(_fields[3]);
        currentUserData.removeImplantsDate = Take(_fields[4]);

        static string Take(CalendarInvoker field)
        {
            var d = field.calendarDate;
            field.ResetDate();
            return d;
        }
    }

    /// <summary>Stores the session record, then sends the personal data; the answer leads on to the screen choice.</summary>
    public void SaveUserData()
    {
        StoreUserData();
        var u = currentUserData;
        var body = JsonRecord.Serialize(new PersonalDataRequest
        {
            name = u.name,
            zipCode = u.zipCode,
            birthDate = u.birthDate,
            surgeryDate = u.surgeryDate,
            castWearingDate = u.castWearingDate,
            whenToRemoveStitchesDate = u.whenToRemoveStitchesDate,
            weigthTheArmDate = u.weigthTheArmDate,
            removeImplantsDate = u.removeImplantsDate,
            gender = u.gender,
            operationType = u.operationType,
        });
        var rest = RestApi.Instance;
        StartTask(rest.PatchRequestTask(RestApi.AuthorisedRequest(rest.USER_SET_PERSONAL_DATA_WS, body, u.token), OnPersonalDataSaved));
    }

    private void OnPersonalDataSaved(string _text)
    {
        // The data are stored on the device already: a refusal is only logged, and the user goes on.
        if (ServerAnswer.ErrorMessage(_text) == null) Utils.Log("PERSONAL DATA REG DONE -> " + Utils.Redacted(_text));
        // The backend's own message (a refusal) holds none of the patient's data.
        else Utils.Log(ServerAnswer.ErrorMessage(_text)!);
        EvaluateData();
    }

    // ---- social sign-ins -----------------------------------------------------------------------

    /// <summary>
    /// A Facebook sign-in carried out outside the program hands over its token here. The token is
    /// neither stored, nor sent, nor logged: the user completes the personal data form next.
    /// </summary>
    public void FacebookLogin(string _userToken)
    {
        _ = _userToken;
        UIManager.Instance.ShowScreen(ScreenType.PERSONAL_SOCIAL);
    }

    /// <summary>The Apple sign-in hands over the credential's data; it carries the authorization code, so it is neither kept nor logged.</summary>
    public void AppleLogin(AppleLoginRequest _alr)
    {
        // Apple sends the name at the first sign-in only: offer it in the form rather than ask again.
        var name = (_alr.user.name.firstName + " " + _alr.user.name.lastName).Trim();
        if (name.Length > 0 && socNameRegInputField.Text.Length == 0) socNameRegInputField.Text = name;
        UIManager.Instance.ShowScreen(ScreenType.PERSONAL_SOCIAL);
    }

    // ---- deletion and password reset -----------------------------------------------------------

    /// <summary>Deletes the account on the backend, then signs out.</summary>
    public void DeleteData()
    {
        WhenOnline(() =>
        {
            var rest = RestApi.Instance;
            var request = RestApi.AuthorisedRequest(rest.USER_DELETE_ALL, JsonRecord.Serialize(basicHandData), currentUserData.token);
            StartTask(rest.PostRequestTask(request, OnDeletionAnswer));
        });
    }

    private void OnDeletionAnswer(string _text)
    {
        // Only a JSON answer without a message confirms the deletion: an error page that merely
        // contains a "{" must not wipe the device while the backend still holds the account.
        if (ReadAnswer<ErrorResponse>(_text, "deletion") == null) return;
        // A done deletion is news, not a warning.
        var language = LanguageSystem.Instance;
        PopupManager.Instance.ShowPopup(language.GetValueByKey("DELETE_SUCCESS"), language.GetValueByKey("POPUP_INFORMATION"));
        LogOut();
    }

    /// <summary>Password reset; <paramref name="_passInput"/> holds the e-mail address.</summary>
    public void LostPassword(InputField _passInput)
    {
        var email = _passInput.Text;
        if (email.Length == 0) { Warn("ERROR_ALL_DATA"); return; }
        if (!PassesAddressTest(email)) { Warn("WRONG_EMAIL_FORMAT"); return; }
        WhenOnline(() =>
        {
            PopupManager.Instance.HideLostPasswordObj();
            var body = JsonRecord.Serialize(new ForgotPasswordRequest { email = _passInput.Text });
            var rest = RestApi.Instance;
            StartTask(rest.PostRequestTask(RestApi.JsonRequest(rest.USER_FORGOT_PASS, body), OnResetAnswer));
        });
    }

    private void OnResetAnswer(string _text)
    {
        Utils.Log("--> " + Utils.Redacted(_text));
        if (ReadAnswer<ErrorResponse>(_text, "password reset") == null) return;
        var language = LanguageSystem.Instance;
        PopupManager.Instance.ShowPopup(language.GetValueByKey("FORGOT_EMAIL_SENT"), language.GetValueByKey("POPUP_INFORMATION"));
        Utils.Log("PASSWORD RESET " + Utils.Redacted(_text));
    }

    // ---- shared steps --------------------------------------------------------------------------

    private string Today() => DayDates.Today(Clock);

    /// <summary>Shows each field's message (or clears it); true when every date fits.</summary>
    private static bool DatesFit(CalendarInvoker[] _fields, string?[] _keys)
    {
        var language = LanguageSystem.Instance;
        for (int i = 0; i < _fields.Length; i++)
            _fields[i].ShowError(_keys[i] == null ? null : language.GetValueByKey(_keys[i]!));
        return _keys.All(k => k == null);
    }

    private bool TreatmentDatesFit(CalendarInvoker[] _fields, DateTime? _birth)
        => DatesFit(_fields, DateRules.TreatmentDates(_fields.Select(f => f.Date).ToArray(), _birth, Clock.Today));

    private static DateTime? ParseDate(string _text)
        => DayDates.TryParse(_text, out var d) ? d : null;

    private static void Warn(string _key) => PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey(_key));

    /// <summary>Asks the probe; runs <paramref name="_next"/> when online, shows the no-internet popup otherwise.</summary>
    private static void WhenOnline(Action _next)
    {
        InternetConnectionChecker.Instance.CheckInternet(connected =>
        {
            if (connected) _next();
            else PopupManager.Instance.NoInternet();
        });
    }

    /// <summary>
    /// The error rule for an answer that must be read: a backend message is shown as it came; an
    /// answer that is not the expected record says so (and is logged without its text, which may
    /// carry a token). Null when the flow must stop.
    /// </summary>
    private T? ReadAnswer<T>(string _text, string _what) where T : class, new()
    {
        var answer = ServerAnswer.Read<T>(_text);
        switch (answer.Outcome)
        {
            case AnswerOutcome.Failed:
                PopupManager.Instance.ShowPopup(answer.Message);
                return null;
            case AnswerOutcome.Unreadable:
                log.LogError("The backend's {What} answer could not be read ({Reason})", _what, answer.Message);
                PopupManager.Instance.ShowPopup(LanguageSystem.Instance.GetValueByKey("SERVER_ANSWER_UNREADABLE"));
                return null;
            default:
                return answer.Record;
        }
    }
}
