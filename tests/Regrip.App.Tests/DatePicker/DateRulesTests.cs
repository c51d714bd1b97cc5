/*
 * Checks the limits on birth and treatment dates, first on DateRules directly and then through the
 * registration screens. DateRules gets the dates and the current day and answers with a message
 * key, or null for a date it accepts; a date not chosen is passed as null. The screen tests set
 * the host's clock to the same 30 December 2026 and check that a refused date shows its message at
 * its own field and keeps the screen open without sending.
 */
using Regrip.App.Account;
using Regrip.App.Tests.Account;

namespace Regrip.App.Tests.DatePicker;

public class DateRulesTests
{
    /// <summary>
    /// A fixed day keeps rows that lie right on a limit from changing their result as time passes.
    /// </summary>
    private static readonly DateTime Today = new(2026, 12, 30);
    /// <summary>
    /// An empty string in a row means a date not chosen. Anything else must match the format
    /// exactly, so a mistyped row throws.
    /// </summary>
    private static DateTime? D(string s) => s.Length == 0 ? null : DateTime.ParseExact(s, "yyyy.MM.dd", null);

    /// <summary>
    /// The latest day accepted is 30 December 2023. Dates ahead lie beyond it as well and get the
    /// same key.
    /// </summary>
    [Theory]
    [InlineData("1980.05.03", null)]
    [InlineData("2026.11.30", "ERROR_BIRTH_DATE_RECENT")] // a month ago
    [InlineData("2023.12.31", "ERROR_BIRTH_DATE_RECENT")] // a day short of three years
    [InlineData("2023.12.30", null)]                      // three years to the day
    [InlineData("2027.01.05", "ERROR_BIRTH_DATE_RECENT")] // ahead
    [InlineData("1900.01.01", "ERROR_BIRTH_DATE_OLD")]    // older than any living patient
    [InlineData("", null)]                                // not chosen: the empty check speaks
    public void Birth_date(string birth, string? key) => Assert.Equal(key, DateRules.BirthDate(D(birth), Today));

    /// <summary>
    /// The surgery must be later than the birth, the same day being refused already, and may not
    /// lie ahead of today. The other four may lie ahead but not before the surgery; the same day is
    /// allowed.
    /// </summary>
    [Theory]
    //          birth         surgery       cast          stitches      weight        implant       expected keys (surgery, cast, stitches, weight, implant)
    [InlineData("1980.05.03", "2026.12.01", "2026.12.20", "2026.12.14", "2027.01.10", "2027.06.01", ",,,,")]
    [InlineData("1980.05.03", "1979.01.01", "2026.12.20", "2026.12.14", "2027.01.10", "2027.06.01", "ERROR_SURGERY_BEFORE_BIRTH,,,,")]
    [InlineData("1980.05.03", "1980.05.03", "2026.12.20", "2026.12.14", "2027.01.10", "2027.06.01", "ERROR_SURGERY_BEFORE_BIRTH,,,,")]
    [InlineData("1980.05.03", "2027.01.02", "2027.01.20", "2027.01.14", "2027.02.10", "2027.06.01", "ERROR_SURGERY_FUTURE,,,,")]
    [InlineData("1980.05.03", "2026.12.01", "2026.11.20", "2026.12.01", "2026.11.30", "2026.12.02", ",ERROR_DATE_BEFORE_SURGERY,,ERROR_DATE_BEFORE_SURGERY,")] // cast-off and weight bearing before it; stitches the same day
    [InlineData("", "2026.12.01", "2026.12.01", "2026.12.01", "2026.12.01", "2026.12.01", ",,,,")]  // no birth date known: the surgery is only kept out of the future
    public void Treatment_dates(string birth, string surgery, string cast, string stitches, string weight, string implant, string expected)
    {
        var keys = DateRules.TreatmentDates([D(surgery), D(cast), D(stitches), D(weight), D(implant)], D(birth), Today);
        // Four commas split into five parts, one for each date in the order passed in, and an
        // empty part stands for null.
        Assert.Equal(expected.Split(',').Select(k => k.Length == 0 ? null : k), keys);
    }

    [Fact]
    public void A_surgery_before_the_birth_date_is_refused_with_a_message_next_to_the_field_and_nothing_is_sent()
    {
        using var a = new AccountHost(now: new DateTime(2026, 12, 30, 10, 0, 0)).Launch();
        a.Answers["/1.0.0/user/registration"] = Regrip.Platform.Facilities.HttpResult.Answer(200, """{ "token": { "accessToken": "tok" } }""");
        a.FillRegistration("Anna", "anna@example.com", "12345678", new DateTime(1980, 5, 3));
        a.Submit("Screens/REGISTER/Body/Register");
        Assert.Equal("REGISTER_DATA", a.ShownScreen);
        // Two dates are wrong: the surgery of 1979 comes before the birth in 1980, and the fourth
        // date, of 1970, before the surgery. Both have to be changed before Save goes through.
        DateTime[] days = [new(1979, 1, 1), new(2026, 12, 20), new(2026, 12, 14), new(1970, 1, 10), new(2027, 6, 1)];
        for (int i = 0; i < days.Length; i++) a.PickDate(a.TreatmentFields[i], days[i]);
        // Counted only now, because the registration above has already sent its own request.
        int before = a.Host.Http.Requests.Count;
        a.Submit("Screens/REGISTER_DATA/Body/Save");

        Assert.Equal(before, a.Host.Http.Requests.Count);
        Assert.Equal("REGISTER_DATA", a.ShownScreen);
        Assert.Equal(AccountHost.Text("ERROR_SURGERY_BEFORE_BIRTH"), a.Host.TextOf("Screens/REGISTER_DATA/Body/DateSurgery/Box/Error"));
        Assert.True(a.Host.IsVisible("Screens/REGISTER_DATA/Body/DateSurgery/Box/Error"));
        Assert.False(a.Host.IsVisible("Screens/REGISTER_DATA/Body/DateCast/Box/Error"));

        // Mended: the messages go and the dates are sent.
        a.PickDate(a.TreatmentFields[0], new DateTime(2026, 12, 1));
        a.PickDate(a.TreatmentFields[3], new DateTime(2027, 1, 10));
        // The message goes as soon as the dates are picked, before Save is pressed again.
        Assert.False(a.Host.IsVisible("Screens/REGISTER_DATA/Body/DateSurgery/Box/Error"));
        a.Submit("Screens/REGISTER_DATA/Body/Save");
        Assert.Equal("LOGIN_MESUREMENT", a.ShownScreen);
    }

    [Fact]
    public void A_birth_date_a_month_ago_stops_the_registration_at_the_field()
    {
        using var a = new AccountHost(now: new DateTime(2026, 12, 30, 10, 0, 0)).Launch();
        a.FillRegistration("Anna", "anna@example.com", "12345678", new DateTime(2026, 11, 30));
        a.Submit("Screens/REGISTER/Body/Register");
        Assert.DoesNotContain(a.Host.Http.Requests, r => r.Url.Contains("/user/"));
        Assert.Equal("REGISTER", a.ShownScreen);
        Assert.Equal(AccountHost.Text("ERROR_BIRTH_DATE_RECENT"), a.Host.TextOf("Screens/REGISTER/Body/BirthDate/Box/Error"));
    }
}
