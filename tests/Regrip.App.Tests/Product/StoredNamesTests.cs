/*
 * Pins the exact names and bytes of what the app stores and sends, by comparing the code's
 * constants and serialized output with literals here and with the text fixture StoredRecords.txt.
 * Reflection lists the stored keys, so an added constant is noticed as well as a renamed one. For
 * the records, Sample builds a filled instance of each type in Records, JsonRecord writes it, and
 * ReadFixture supplies the expected text by type name. The remaining tests fix the row keys, the
 * compact row format and the plan files. A new key or record therefore needs its entry here or in
 * the fixture.
 */
using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Report;
using Regrip.App.Scene;
using Regrip.App.Tracking;
using Regrip.Platform.Json;

namespace Regrip.App.Tests.Product;

/// <summary>
/// Devices hold rows under these names and the backend reads these records: a rename anywhere in
/// the code must not reach a stored or sent byte. Each name is spelled out here, misspellings kept.
/// </summary>
public partial class StoredNamesTests
{
    /// <summary>
    /// The dictionary repeats the strings as literals on purpose: built from the constants it would
    /// follow a rename and prove nothing. Name and value are pinned separately, as
    /// UNREADABLE_SUFFIX with its value "_UNREADABLE" shows.
    /// </summary>
    [Fact]
    public void Every_stored_key_keeps_its_spelling()
    {
        var expected = new Dictionary<string, string>
        {
            ["USER_PLAYER_PREFS"] = "USER_PLAYER_PREFS",
            ["HEALTY_HAND_PLAYER_PREFS"] = "HEALTY_HAND_PLAYER_PREFS",
            ["BEST_IMPROVED"] = "BEST_IMPROVED",
            ["FEELING_DATA"] = "FEELING_DATA",
            ["FEELING_RECENT"] = "FEELING_RECENT",
            ["TIME_ZONE_JSON"] = "TIME_ZONE_JSON",
            ["TIME_ZONE_JSON_UNREADABLE"] = "TIME_ZONE_JSON_UNREADABLE",
            ["TIME_ZONE_JSON_UNSENT"] = "TIME_ZONE_JSON_UNSENT",
            ["DAYLY_SETS_SAVED_ON_SERVER"] = "DAYLY_SETS_SAVED_ON_SERVER",
            ["RE_REQUEST"] = "RE_REQUEST",
            ["ANGLE_RECORDS"] = "ANGLE_RECORDS",
            ["ANGLE_RUN_"] = "ANGLE_RUN_",
            ["ANGLE_LATEST"] = "ANGLE_LATEST",
            ["DAY_HISTORY"] = "DAY_HISTORY",
            ["DAY_ENTRY_"] = "DAY_ENTRY_",
            ["THERAPIST_LINK"] = "THERAPIST_LINK",
            ["SKIPPED_TODAY"] = "SKIPPED_TODAY",
            ["DAYS_DONE"] = "DAYS_DONE",
            ["HEALTHY_STEPS_DONE"] = "HEALTHY_STEPS_DONE",
            ["INJURED_HAND"] = "INJURED_HAND",
            ["BONE_LENGTHS"] = "BONE_LENGTHS",
            ["READING_QUALITY_"] = "READING_QUALITY_",
            ["REFUSED_UPLOADS"] = "REFUSED_UPLOADS",
            ["TextSize"] = "TextSize",
            ["SpokenGuidance"] = "SpokenGuidance",
            ["Language"] = "Language",
            ["USER_TOKEN"] = "USER_TOKEN",
            ["REST_API_PREFS"] = "REST_API_PREFS",
            ["RESTORE_VERSIONS"] = "RESTORE_VERSIONS",
            ["UNREADABLE_SUFFIX"] = "_UNREADABLE",
        };
        // IsLiteral keeps compile-time constants, whose value GetRawConstantValue can read; a
        // static readonly field would be passed over, so a new key has to be a const to be
        // covered.
        var actual = typeof(StoredKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);
        // A new key is welcome, but it must be added here, where its spelling is then fixed.
        Assert.Equal(expected.OrderBy(e => e.Key), actual.OrderBy(e => e.Key));
        // This key is declared outside StoredKeys, so the reflection above does not reach it and
        // it needs its own line.
        Assert.Equal("AppleUserId", AppleSignInController.AppleUserIdKey);
    }

    /// <summary>
    /// The paths are written without a leading slash. Both sides are spelled out as pairs, so a
    /// path added to RestApi is not covered until it gets a pair here.
    /// </summary>
    [Fact]
    public void Every_endpoint_path_keeps_its_spelling()
    {
        (string Actual, string Expected)[] paths =
        [
            (RestApi.USER_REG_PATH, "1.0.0/user/registration"),
            (RestApi.USER_LOGIN_PATH, "1.0.0/user/login"),
            (RestApi.USER_SET_PERSONAL_DATA_PATH, "1.0.0/user/set-data"),
            (RestApi.USER_SICK_HEALTHY_HAND_PATH, "1.0.0/hand/create"),
            (RestApi.USER_FORGOT_PASS_PATH, "1.0.0/user/forgot-password"),
            (RestApi.USER_DAYLY_REQUEST_PATH, "1.0.0/game/create"),
            (RestApi.USER_GET_SICK_HEALTHY_HAND_PATH, "1.0.0/hand"),
            (RestApi.USER_GET_IMPROVEMENT_PATH, "1.0.0/game/improvement"),
            (RestApi.USER_GET_FEELING_PATH, "1.0.0/feeling/all"),
            (RestApi.USER_DELETE_ALL_PATH, "1.0.0/user/delete"),
            (RestApi.USER_ANGLES_PATH, "1.0.0/angle/create"),
            (RestApi.USER_GET_ANGLES_PATH, "1.0.0/angle/all"),
            (RestApi.USER_LOGOUT_PATH, "1.0.0/user/logout"),
            (RestApi.USER_GET_DAYS_PATH, "1.0.0/game/all"),
        ];
        foreach (var (actual, expected) in paths) Assert.Equal(expected, actual);
    }

    // Every record the app stores or sends; the fixture holds each as the record serializer writes
    // it, with one element in every list so the elements' names are pinned as well.
    public static readonly Type[] Records =
    [
        typeof(UserData), typeof(BasicMeasuredData), typeof(MeasuredHandData), typeof(BestImprovementResponse),
        typeof(MeasuredImprovementData), typeof(QuestionnaireData), typeof(RecentFeelings), typeof(FeelingData), typeof(TimeZoneSaveJSON),
        typeof(SetData), typeof(ExerciseLogic.UnsentDayRecords), typeof(ExerciseLogic.DaysDoneRecord), typeof(ExerciseLogic.SkipRecord),
        typeof(RequestJSON), typeof(RequestData), typeof(HeaderData), typeof(ReadingQuality), typeof(HealthyStepProgress), typeof(BoneLengthPool),
        typeof(DayHistory), typeof(AngleRecords), typeof(MeasuredAngleData), typeof(AngleReading), typeof(LatestAngles),
        typeof(UserRequest), typeof(PersonalDataRequest), typeof(ForgotPasswordRequest), typeof(DayQuestionnaireRequest),
        typeof(ErrorResponse), typeof(LoginResponse), typeof(AppleLoginRequest), typeof(RestoreVersions),
        typeof(LinkStatus), typeof(TherapistInfo), typeof(AccessLogEntry),
    ];

    /// <summary>
    /// Compares whole texts, so the order of the fields, the indentation and the way defaults are
    /// written are pinned together with the names.
    /// </summary>
    [Fact]
    public void Every_record_is_written_byte_for_byte_as_before()
    {
        var pinned = ReadFixture();
        // Compares the two sets of names first, in both directions: a type without a fixture
        // section and a section without a type both fail here, and the lookup below cannot miss.
        // The key is the simple type name, so nested records such as ExerciseLogic.SkipRecord
        // appear as "SkipRecord", and no two records may share one.
        Assert.Equal(Records.Select(t => t.Name).Order(), pinned.Keys.Order());
        foreach (var type in Records)
        {
            var written = JsonRecord.Serialize(Sample(type), type);
            // Assert.True with both full texts in the message, because a failure is usually mended
            // by comparing them or copying the written one.
            Assert.True(pinned[type.Name] == written, $"{type.Name} is written as\n{written}\ninstead of\n{pinned[type.Name]}");
        }
    }

    [Fact]
    public void An_angle_run_row_is_keyed_by_date_place_and_hand_and_written_compact()
    {
        var run = new MeasuredAngleData { date = "2026.03.15", programmeDay = 9, exerciseIndex = 5, readings = [new AngleReading { measure = "WRIST_RADIAL", degrees = 14.5f }] };
        Assert.Equal("ANGLE_RUN_2026.03.15_06_I", AngleRows.KeyOf(run));
        // HealthyHandRun comes out as place 00, which no real exercise can take because the places
        // start at 01.
        Assert.Equal("ANGLE_RUN_2026.03.14_00_H", AngleRows.KeyOf(new MeasuredAngleData { date = "2026.03.14", exerciseIndex = MeasuredAngleData.HealthyHandRun, healthyHand = true }));
        var store = new Regrip.Testing.InMemoryKeyValueStore();
        new AngleRows(store).Append(run, LatestAngles.Of([run]));
        // Members left at their default, such as spread, step and the empty hand, are still
        // written out, so a row has the same members whatever was measured. Append also receives
        // the latest angles, but only the run's own row is compared here.
        Assert.Equal("""{"date":"2026.03.15","programmeDay":9,"exerciseIndex":5,"healthyHand":false,"readings":[{"measure":"WRIST_RADIAL","degrees":14.5,"spread":0,"uncertainty":0,"step":0}],"hand":""}""",
            store.GetString("ANGLE_RUN_2026.03.15_06_I"));
    }

    [Fact]
    public void A_day_row_is_keyed_by_its_date_and_written_compact()
    {
        // Sets and skipped are left alone to show their default length: 15 places each, three time
        // slots of five exercises.
        var entry = new DayEntry { date = "2026.03.15", programmeDay = 9, answers = [1, 2, 1, 0, 1], comment = "ok" };
        Assert.Equal("DAY_ENTRY_2026.03.15", DayRows.KeyOf(entry));
        var store = new Regrip.Testing.InMemoryKeyValueStore();
        new DayRows(store).Put([entry]);
        // The repeated parts are generated, giving fifteen "0" and fifteen "false", while planned
        // starts out as an empty list and not as fifteen numbers.
        Assert.Equal("{\"date\":\"2026.03.15\",\"programmeDay\":9,\"sets\":[" + string.Join(",", Enumerable.Repeat("0", 15)) + "],\"skipped\":[" +
            string.Join(",", Enumerable.Repeat("false", 15)) + "],\"answers\":[1,2,1,0,1],\"comment\":\"ok\",\"planned\":[]}", store.GetString("DAY_ENTRY_2026.03.15"));
    }

    [Fact]
    public void The_plan_files_keep_their_names_their_exercise_numbers_and_their_line_format()
    {
        // The order matters as much as the names: a slot's position is also its index wherever
        // sets are stored by slot.
        Assert.Equal(["Plans/Morning.txt", "Plans/Midday.txt", "Plans/Evening.txt"], ExerciseValues.TimeSlots().Select(s => s.dataFile));
        // A plan line's numbers are 1-based places in this list, also sent as each set's exercise type.
        Assert.Equal(
            ["EX_BIG_FIST", "EX_WRIST", "EX_FOREARM", "EX_FINGER_EXTENSION", "EX_MCP", "EX_SMALL_FIST", "EX_FINGER_SPREAD",
             "EX_FINGER_HYPEREXTENSION", "EX_FINGER_TIP", "EX_TENDON_GLIDE"],
            ExerciseValues.Catalogue.Select(c => c.Key));

        // The pattern demands digits right up to the line's end, so a shipped plan with CR LF line
        // ends fails here even though the parser accepts them.
        var line = PlanLine();
        foreach (var slot in ExerciseValues.TimeSlots())
        {
            var lines = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", slot.dataFile)).Split('\n');
            // Empty lines are not counted, so a final line break does no harm; the number of
            // filled lines must equal the programme's days exactly.
            Assert.Equal(PlanFile.Days, lines.Count(l => l.Length > 0));
            Assert.All(lines.Where(l => l.Length > 0), l => Assert.Matches(line, l));
        }

        // Line d is day d + 1: five comma-separated numbers in the slot's order, a CR before the LF allowed.
        var read = PlanFile.Parse("1,10,4,5,9\r\n2,4,5,9,10\n", "fixture", ExerciseValues.Catalogue.Length);
        // The first line ends in CR LF, so reading 9 as its last number shows that the CR was
        // stripped. The numbers stay 1-based as written; 10 is the highest valid one, the length
        // of the catalogue.
        Assert.Equal([1, 10, 4, 5, 9], read.Days[0].execiseIndexes);
        Assert.Equal([2, 4, 5, 9, 10], read.Days[1].execiseIndexes);
    }

    /// <summary>
    /// One number followed by exactly four more. It checks the shape only; whether a number exists
    /// in the catalogue is not its concern.
    /// </summary>
    [GeneratedRegex(@"^\d+(,\d+){4}$")]
    private static partial Regex PlanLine();

    /// <summary>
    /// Each section is a header "=== Name", a line break and the record's text. Splitting at "=== "
    /// turns "=== SetData\n{...}\n" into the name "SetData" and its text. A header must end in a
    /// line break, the marker must not occur inside a record, and a repeated name would replace the
    /// earlier section.
    /// </summary>
    private static Dictionary<string, string> ReadFixture()
    {
        // Line ends are normalised so that a checkout with CR LF compares equal to the
        // serializer's LF output.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Product", "StoredRecords.txt")).Replace("\r\n", "\n");
        var result = new Dictionary<string, string>();
        foreach (var part in text.Split("=== ", StringSplitOptions.RemoveEmptyEntries))
        {
            int newline = part.IndexOf('\n');
            // Blank lines between sections are layout, so trailing line breaks are cut from the
            // expected text.
            result[part[..newline]] = part[(newline + 1)..].TrimEnd('\n');
        }
        return result;
    }

    /// <summary>
    /// Builds an instance whose nested records and lists of records are filled, by calling itself
    /// for each element type. Plain values, strings and lists of plain values keep the defaults
    /// from the type's own constructor, so the fixture pins those defaults too.
    /// </summary>
    private static object Sample(Type type, int depth = 0)
    {
        // nonPublic lets a record with a private parameterless constructor be created; a type
        // without any parameterless constructor would throw.
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        // Ends the recursion for a type that contains itself: depths 0 to 4 are filled, and an
        // instance at depth 5 is returned with its defaults.
        if (depth > 4) return record;
        // Asks JsonRecord for the fields, so the sample fills what the serializer considers part
        // of the record and not what reflection happens to find.
        foreach (var field in JsonRecord.FieldsOf(type))
        {
            var ft = field.FieldType;
            // A single element is enough to make the element's field names appear in the text; an
            // empty array would be written without them.
            if (ft.IsArray && IsRecord(ft.GetElementType()!))
            {
                var array = Array.CreateInstance(ft.GetElementType()!, 1);
                array.SetValue(Sample(ft.GetElementType()!, depth + 1), 0);
                field.SetValue(record, array);
            }
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsRecord(ft.GetGenericArguments()[0]))
            {
                var list = (IList)Activator.CreateInstance(ft)!;
                list.Add(Sample(ft.GetGenericArguments()[0], depth + 1));
                field.SetValue(record, list);
            }
            else if (IsRecord(ft))
            {
                // Overwrites whatever the constructor put there, so a member that defaults to null
                // is still written with its inner names.
                field.SetValue(record, Sample(ft, depth + 1));
            }
        }
        return record;
    }

    /// <summary>
    /// Strings, arrays and lists are classes as well, so they are excluded by name or by
    /// IEnumerable; numbers, flags and enums fall out at IsClass.
    /// </summary>
    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t);
}
