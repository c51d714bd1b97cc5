/*
 * Looks up the portal's wording in one in-memory table and picks English or German anew on each
 * call. German reads the current UI culture, and Language and T follow it, so the language tag and
 * the wording agree within a request. Exercise and OperationType only build a key from a number
 * and pass it to T. The culture has to be set before the first lookup, since nothing here sets it.
 * The table is filled once at type initialisation and only read afterwards, so concurrent requests
 * can share it without a lock.
 */
using System.Globalization;

namespace Regrip.Server.Portal;

/// <summary>The portal's texts in English and German; the request's culture (the browser's language) chooses.</summary>
public static class PortalText
{
    /// <summary>
    /// Keys are matched exactly, including case. The indexer form of the initialiser means a
    /// repeated key raises no error: the later entry replaces the earlier one. Entries holding {0}
    /// (SortBy, InviteText, PatientDay) need the overload of T with arguments, and both languages
    /// must use the same placeholders. Limits written into the wording, such as the 60 in
    /// PatientDay, which equals TrainingPlan.Days, are plain text and do not follow a changed
    /// constant. The Ex and Op keys are assembled from numbers, so a search for "Ex7" finds no
    /// caller.
    /// </summary>
    private static readonly Dictionary<string, (string En, string De)> Texts = new()
    {
        ["AppName"] = ("Regrip for therapists", "Regrip für Therapeuten"),
        ["SkipToContent"] = ("Skip to content", "Zum Inhalt springen"),
        ["SignIn"] = ("Sign in", "Anmelden"),
        ["SignOut"] = ("Sign out", "Abmelden"),
        ["Email"] = ("E-mail address", "E-Mail-Adresse"),
        ["Password"] = ("Password", "Passwort"),
        ["PasswordAgain"] = ("Password again", "Passwort wiederholen"),
        ["WrongCredentials"] = ("Wrong e-mail address or password.", "Falsche E-Mail-Adresse oder falsches Passwort."),
        ["TooManyAttempts"] = ("Too many attempts. Please wait a few minutes and try again.", "Zu viele Versuche. Bitte warten Sie einige Minuten und versuchen Sie es erneut."),
        ["SessionEnded"] = ("You have been signed out.", "Sie wurden abgemeldet."),
        ["SetPasswordTitle"] = ("Choose your password", "Passwort festlegen"),
        ["SetPasswordIntro"] = ("Choose the password you will sign in with (at least 8 characters).", "Wählen Sie das Passwort, mit dem Sie sich anmelden (mindestens 8 Zeichen)."),
        ["SetPasswordSave"] = ("Save password", "Passwort speichern"),
        ["SetPasswordDone"] = ("Your password is saved. Please sign in.", "Ihr Passwort ist gespeichert. Bitte melden Sie sich an."),
        ["SetPasswordInvalid"] = ("This link is not valid any more. Ask your administrator for a new one.", "Dieser Link ist nicht mehr gültig. Bitten Sie Ihre Verwaltung um einen neuen."),
        ["PasswordTooShort"] = ("The password must be at least 8 characters long.", "Das Passwort muss mindestens 8 Zeichen lang sein."),
        ["PasswordsDiffer"] = ("The two passwords are not the same.", "Die beiden Passwörter stimmen nicht überein."),
        ["Patients"] = ("Patients", "Patienten"),
        ["PatientsIntro"] = ("Patients who share their progress with you.", "Patienten, die ihren Fortschritt mit Ihnen teilen."),
        ["NoPatients"] = ("No patient shares their progress with you yet. Make an invite code and give it to your patient.", "Noch teilt kein Patient seinen Fortschritt mit Ihnen. Erstellen Sie einen Einladungscode und geben Sie ihn Ihrem Patienten."),
        ["NoMatch"] = ("No patient matches the search.", "Kein Patient passt zur Suche."),
        ["Search"] = ("Search", "Suchen"),
        ["SearchLabel"] = ("Search by name", "Nach Namen suchen"),
        ["Name"] = ("Name", "Name"),
        ["Day"] = ("Programme day", "Programmtag"),
        ["Adherence"] = ("Sets, last 7 days", "Sätze, letzte 7 Tage"),
        ["Tam"] = ("Total active motion", "Aktive Gesamtbeweglichkeit"),
        ["Wrist"] = ("Wrist range", "Handgelenk"),
        ["Forearm"] = ("Forearm range", "Unterarm"),
        ["DaysWithData"] = ("Days with data (30)", "Tage mit Daten (30)"),
        ["Flags"] = ("Flags", "Hinweise"),
        ["SortBy"] = ("Sort by {0}", "Sortieren nach {0}"),
        ["Ascending"] = ("ascending", "aufsteigend"),
        ["Descending"] = ("descending", "absteigend"),
        ["FlagNoExercise"] = ("No exercise for 3 days", "Seit 3 Tagen keine Übung"),
        ["FlagPain"] = ("Pain", "Schmerzen"),
        ["FlagRangeFalling"] = ("Range falling", "Beweglichkeit sinkt"),
        ["FlagRefused"] = ("Measurements refused", "Messungen abgelehnt"),
        ["Monitored"] = ("16 of 30 reached", "16 von 30 erreicht"),
        ["NotMonitored"] = ("below 16 of 30", "unter 16 von 30"),
        ["Healthy"] = ("healthy hand", "gesunde Hand"),
        ["Invite"] = ("New invite code", "Neuer Einladungscode"),
        ["InviteTitle"] = ("Invite code", "Einladungscode"),
        ["InviteText"] = ("Give this code to your patient. They enter it in Regrip under \"Share my progress with my therapist\". It can be used once, until {0}.", "Geben Sie diesen Code Ihrem Patienten. Er gibt ihn in Regrip unter „Fortschritt mit meinem Therapeuten teilen“ ein. Er gilt einmal, bis {0}."),
        ["BackToList"] = ("Back to the patient list", "Zurück zur Patientenliste"),
        ["PatientDay"] = ("Day {0} of 60", "Tag {0} von 60"),
        ["Operation"] = ("Operation", "Operation"),
        ["Started"] = ("Programme start", "Programmbeginn"),
        ["Surgery"] = ("Surgery", "Operation am"),
        ["Charts"] = ("Joint angles over the days", "Gelenkwinkel über die Tage"),
        ["ChartsNote"] = ("Injured hand with each reading's ±; dashed: the healthy hand; shaded: the usual range.", "Verletzte Hand mit dem ± jeder Messung; gestrichelt: die gesunde Hand; schattiert: der übliche Bereich."),
        ["NoAngles"] = ("No joint angles measured yet.", "Noch keine Gelenkwinkel gemessen."),
        ["Scores"] = ("Scores", "Werte"),
        ["Measure"] = ("Measure", "Messgröße"),
        ["Latest"] = ("Latest", "Zuletzt"),
        ["UsualRange"] = ("Usual range", "Üblicher Bereich"),
        ["Questionnaire"] = ("Questionnaire", "Fragebogen"),
        ["NoAnswers"] = ("No questionnaire answered yet.", "Noch kein Fragebogen beantwortet."),
        ["Date"] = ("Date", "Datum"),
        ["Comment"] = ("Comment", "Kommentar"),
        ["QPain"] = ("Pain", "Schmerz"),
        ["QSwelling"] = ("Swelling", "Schwellung"),
        ["QStiffness"] = ("Stiffness", "Steifheit"),
        ["QUse"] = ("Use", "Gebrauch"),
        ["QMood"] = ("Mood", "Stimmung"),
        ["Calendar"] = ("Adherence calendar", "Übungskalender"),
        ["CalendarNote"] = ("Sets done of sets planned per day.", "Erledigte von geplanten Sätzen pro Tag."),
        ["Report"] = ("Report", "Bericht"),
        ["ReportPdf"] = ("Download the PDF report", "PDF-Bericht herunterladen"),
        ["ReportCsv"] = ("Download the CSV file", "CSV-Datei herunterladen"),
        ["Plan"] = ("Plan adjustments", "Plananpassungen"),
        ["PlanIntro"] = ("Switch exercises off that are not allowed yet. The program follows at its next contact; a switched-off exercise is not offered and not counted as missed.", "Schalten Sie Übungen ab, die noch nicht erlaubt sind. Das Programm übernimmt dies beim nächsten Kontakt; eine abgeschaltete Übung wird nicht angeboten und nicht als versäumt gezählt."),
        ["PlanOn"] = ("Exercises offered", "Angebotene Übungen"),
        ["Note"] = ("Note for the patient (shown on the menu)", "Hinweis für den Patienten (im Menü)"),
        ["SavePlan"] = ("Save the plan", "Plan speichern"),
        ["PlanSaved"] = ("The plan is saved.", "Der Plan ist gespeichert."),
        ["NoteTooLong"] = ("The note may have at most 500 characters.", "Der Hinweis darf höchstens 500 Zeichen haben."),
        ["NotFoundTitle"] = ("Not found", "Nicht gefunden"),
        ["NotFoundText"] = ("There is nothing to show here.", "Hier gibt es nichts zu zeigen."),
        ["PageRefused"] = ("The form has expired. Please try again.", "Das Formular ist abgelaufen. Bitte versuchen Sie es erneut."),
        ["Ex1"] = ("Big fist", "Große Faust"),
        ["Ex2"] = ("Wrist side bends", "Handgelenk seitlich"),
        ["Ex3"] = ("Forearm turns", "Unterarm drehen"),
        ["Ex4"] = ("Finger straightening", "Finger strecken"),
        ["Ex5"] = ("Knuckle bends", "Fingergrundgelenke beugen"),
        ["Ex6"] = ("Hook fist", "Hakenfaust"),
        ["Ex7"] = ("Finger spreading", "Finger spreizen"),
        ["Ex8"] = ("Finger lifts", "Finger anheben"),
        ["Ex9"] = ("Thumb to fingertips", "Daumen zu Fingerkuppen"),
        ["Ex10"] = ("Tendon glides", "Sehnengleiten"),
        ["Op0"] = ("Wrist fracture", "Handgelenksbruch"),
        ["Op1"] = ("Finger fracture", "Fingerbruch"),
        ["Op2"] = ("Hand bone fracture", "Mittelhandbruch"),
        ["Op3"] = ("Tendon repair", "Sehnennaht"),
        ["Op4"] = ("Carpal tunnel release", "Karpaltunnel-OP"),
        ["Op5"] = ("Other", "Sonstige"),
    };

    /// <summary>
    /// Compares only the language part, so de-AT and de-CH count as German just like de-DE. It is
    /// computed on each read because the culture can differ from request to request; a cached value
    /// would carry one user's language over to another.
    /// </summary>
    public static bool German => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "de";

    /// <summary>
    /// Yields one of exactly two tags. A French browser gets "en", which matches the English
    /// wording that T returns for it.
    /// </summary>
    public static string Language => German ? "de" : "en";

    /// <summary>
    /// An unknown key comes back as itself instead of throwing, so a mistyped key shows up on the
    /// page as its own name. A null key still throws, as the dictionary does not accept one.
    /// </summary>
    public static string T(string key) => Texts.TryGetValue(key, out var t) ? (German ? t.De : t.En) : key;

    /// <summary>
    /// Wording follows the UI culture through T(key), while numbers and dates in the arguments
    /// follow CurrentCulture; the two must be set alike to avoid mixed output. For example,
    /// PatientDay with 12 gives "Day 12 of 60" or "Tag 12 von 60". A placeholder without a matching
    /// argument throws FormatException. A call without arguments binds to the overload above, so
    /// {0} would then stay in the text.
    /// </summary>
    public static string T(string key, params object[] args) => string.Format(CultureInfo.CurrentCulture, T(key), args);

    /// <summary>
    /// Entries exist for 1 to 10. There is no range check, so 11 finds nothing and returns the key
    /// "Ex11". The invariant culture keeps the key independent of the request's language.
    /// </summary>
    public static string Exercise(int number) => T("Ex" + number.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The range check has to match the Op entries: 6 gives a dash even if an Op6 text is added,
    /// until the upper bound is raised too. Unlike Exercise, an out-of-range number therefore never
    /// shows a raw key.
    /// </summary>
    public static string OperationType(int index) => index is >= 0 and <= 5 ? T("Op" + index.ToString(CultureInfo.InvariantCulture)) : "–";
}
