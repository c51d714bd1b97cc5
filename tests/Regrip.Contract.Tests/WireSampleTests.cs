using System.Reflection;
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.Platform.Json;
using Regrip.Server.Protocol;

namespace Regrip.Contract.Tests;

/// <summary>
/// Each wire record against a sample of the text that travels: the program's record serializer and
/// the backend's both read the sample and write it back byte for byte, so a renamed, reordered,
/// retyped or added field fails here before it reaches a peer.
/// </summary>
public class WireSampleTests
{
    private static readonly Type[] Records = typeof(ErrorCodes).Assembly.GetExportedTypes()
        .Where(t => t is { IsClass: true, IsNested: false } && t.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0)
        .OrderBy(t => t.Name)
        .ToArray();

    public static TheoryData<string> RecordNames() => [.. Records.Select(t => t.Name)];

    private static string Sample(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Samples", name + ".json")).TrimEnd('\n');

    private static Type Record(string name) => Records.Single(t => t.Name == name);

    [Theory, MemberData(nameof(RecordNames))]
    public void The_program_reads_and_writes_the_sample_unchanged(string name)
    {
        var type = Record(name);
        var sample = Sample(name);
        // The feelings answer, an array of arrays, is read by a reader of its own.
        object record = type == typeof(Feeling) ? Feeling.Parse(sample) : ReadWithRecordSerializer(type, sample);
        Assert.Equal(sample, JsonRecord.Serialize(record, type));
    }

    [Theory, MemberData(nameof(RecordNames))]
    public void The_backend_reads_and_writes_the_sample_unchanged(string name)
    {
        var type = Record(name);
        var sample = Sample(name);
        var record = System.Text.Json.JsonSerializer.Deserialize(sample, type, ProtocolJson.Options);
        Assert.Equal(sample, System.Text.Json.JsonSerializer.Serialize(record, type, ProtocolJson.Options));
    }

    [Fact]
    public void An_error_answer_without_a_code_is_written_by_the_backend_without_the_member()
    {
        Assert.Equal("{\n    \"code\": 0,\n    \"message\": \"\",\n    \"data\": \"\"\n}", ProtocolJson.Serialize(ErrorResponse.Ok()));
    }

    [Fact]
    public void A_day_record_without_sets_keeps_none_on_the_backend_and_fifteen_in_the_program()
    {
        Assert.Empty(ProtocolJson.Deserialize<TimeZoneSaveJSON>("""{"date": "2026.12.12"}""")!.sets);
        Assert.Equal(TimeZoneSaveJSON.Entries, TimeZoneSaveJSON.FromJson("""{"date": "2026.12.12"}""").sets.Length);
    }

    private static object ReadWithRecordSerializer(Type type, string json)
    {
        var record = Activator.CreateInstance(type)!;
        JsonRecord.Populate(json, record);
        return record;
    }
}
