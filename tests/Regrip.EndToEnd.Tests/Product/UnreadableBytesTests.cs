/*
 * Damages three records in a real SQLite file, starts the app on it and checks that each damaged
 * value is found byte for byte under its set-aside key. Fill first writes sound records through
 * the store, then Raw overwrites them in the kv table, since the store's SetString takes only
 * strings. After the app has run over the reopened store, Raw reads the set-aside rows as blobs,
 * so that no text decoding can alter what is compared. Each store is disposed before Raw opens the
 * file.
 */
using Microsoft.Data.Sqlite;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Tests.Account;
using Regrip.App.Tracking;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>Records of the real SQLite store that are not valid text are set aside as the bytes they are, never as replacement characters.</summary>
public class UnreadableBytesTests
{
    /// <summary>
    /// Two days after the start date in Fill, and the same day as its time zone record, which
    /// therefore counts as today's.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 4, 10, 0, 0);

    /// <summary>A signed-in patient on day 3 with a questionnaire, best improvements and today's record.</summary>
    private static void Fill(IKeyValueStore store, InMemorySecureStore secure)
    {
        store.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { name = "Anna", startDate = "2026.03.02" }));
        secure.Set(UserManager.USER_TOKEN, "tok-bytes-test");
        var hands = new BasicMeasuredData();
        hands.healthyHand.isMeasured = true;
        store.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(hands));
        var feelings = new QuestionnaireData();
        // One comment is stored so that the later check for an empty list means something.
        feelings.comments.Add("better");
        feelings.Save(store);
        new BestImprovementResponse().Save(store);
        store.SetString(ExerciseLogic.TIME_ZONE_JSON, new TimeZoneSaveJSON { date = "2026.03.04" }.ToJson());
    }

    [Fact]
    public void Unreadable_records_of_the_real_store_are_set_aside_as_their_exact_bytes()
    {
        var folder = Directory.CreateTempSubdirectory("regrip-bytes-");
        try
        {
            var path = Path.Combine(folder.FullName, "regrip.db");
            var secure = new InMemorySecureStore();
            using (var fresh = new SqliteKeyValueStore(path)) Fill(fresh, secure);
            var feelings = System.Text.Encoding.UTF8.GetBytes(JsonRecord.Serialize(new QuestionnaireData { comments = ["bett_er"] }));
            // The underscore is a one-byte placeholder, so the length stays the same. IndexOf
            // takes the first one, so nothing serialized before the comment may contain an
            // underscore.
            feelings[Array.IndexOf(feelings, (byte)'_')] = 0xFF;               // valid JSON, one byte that is no UTF-8
            byte[] blob = [0x00, 0x01, 0xFE, 0x7B, 0x7D];                       // a binary value where text belongs
            // Cut short in the middle of a two-byte letter: neither JSON nor UTF-8.
            var day = System.Text.Encoding.UTF8.GetBytes("{\"date\": \"2026.03.04\", \"sets\": [").Append((byte)0xC3).ToArray();
            // Sql decides the storage class: a byte array binds as a blob, and CAST to TEXT
            // relabels the same bytes as text without checking that they are valid.
            var corrupt = new (string Key, string Sql, byte[] Bytes)[]
            {
                (UserManager.FEELING_DATA, "CAST($v AS TEXT)", feelings),
                (UserManager.BEST_IMPROVED, "$v", blob),
                (ExerciseLogic.TIME_ZONE_JSON, "CAST($v AS TEXT)", day),
            };
            Raw(path, c =>
            {
                foreach (var (key, sql, bytes) in corrupt)
                {
                    using var cmd = c.CreateCommand();
                    // The value expression has to be part of the statement, since a parameter can
                    // carry only a value; key and bytes stay parameters.
                    cmd.CommandText = $"UPDATE kv SET value = {sql} WHERE key = $k";
                    cmd.Parameters.AddWithValue("$k", key);
                    cmd.Parameters.AddWithValue("$v", bytes);
                    // UPDATE does nothing for a missing key, so this proves that Fill had written
                    // the record.
                    Assert.Equal(1, cmd.ExecuteNonQuery());
                }
            });

            using (var store = new SqliteKeyValueStore(path))
            using (var host = new AppHost(Now, b => { b.KeyValue = store; b.Secure = secure; }))
            {
                host.Settings[RestApi.BackendUrlSetting] = RestFixture.Backend;
                host.Echo.SetOnline(false);
                host.Launch();
                host.Advance(0.5f);
                Assert.Equal(AccountHost.Text("STORED_DATA_UNREADABLE"), host.Popup()!.Value.Message);
                // Nothing of the damaged comment is loaded, not even its readable letters.
                Assert.Empty(UserManager.Instance.questionareData.comments);
            }

            Raw(path, c =>
            {
                foreach (var (key, sql, bytes) in corrupt)
                {
                    // The day record has a set-aside key of its own; the others use their key plus
                    // the suffix.
                    var aside = key == ExerciseLogic.TIME_ZONE_JSON ? ExerciseLogic.TIME_ZONE_JSON_UNREADABLE : key + UserManager.UNREADABLE_SUFFIX;
                    using var cmd = c.CreateCommand();
                    // typeof shows whether the storage class survived, and the cast hands back the
                    // raw bytes, which reading as a string would replace where they are invalid.
                    cmd.CommandText = "SELECT typeof(value), CAST(value AS BLOB) FROM kv WHERE key = $k";
                    cmd.Parameters.AddWithValue("$k", aside);
                    using var r = cmd.ExecuteReader();
                    Assert.True(r.Read(), aside + " is missing");
                    Assert.Equal(sql == "$v" ? "blob" : "text", r.GetString(0));
                    Assert.Equal(bytes, r.GetFieldValue<byte[]>(1));
                }
            });
        }
        finally
        {
            // Releases pooled connections that would still hold the file when the folder is
            // deleted.
            SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Opens a connection of its own with pooling off, so the file is closed again before the next
    /// store opens it.
    /// </summary>
    private static void Raw(string path, Action<SqliteConnection> act)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        act(c);
    }
}
