/*
 * Fixes the text format of JsonRecord and its rules for reading. Small nested record types supply
 * the field shapes, and the tests serialize them, read them back, populate existing objects or
 * feed in wrong text. Missing members keep what the object already holds, while null strings,
 * arrays, lists and nested records are written as empty or default values. Wrong shapes and
 * unsupported types end in a JsonRecordException, or in false plus an error text from
 * TryDeserialize.
 */
using Regrip.Platform.Json;

namespace Regrip.Platform.Tests;

public class JsonRecordTests
{
    public enum Kind { None, Grip, Pinch }

    public class Inner
    {
        public int a = 3;
        public string s = "x";
    }

    public class Base { public int id; }

    /// <summary>
    /// One field for each supported shape, with initial values other than zero where a test must
    /// tell a kept default from a cleared field.
    /// </summary>
    public class Rec : Base
    {
        public string name = null!;
        public int count = 7;
        public float f;
        public int[] arr = null!;
        public List<string> list = null!;
        public Inner inner = null!;
        public bool flag;
        public double d;
        public Kind kind;
        public int? maybe;
        public List<Inner> items = new();
        /// <summary>
        /// This field and the property below must stay out of the JSON; the expected text in the
        /// writing test has neither.
        /// </summary>
        [NonSerialized] public int skipped = 5;
        public int Property { get; set; } = 9;
    }

    [Fact]
    public void Writes_fields_in_declaration_order_indented_with_missing_values_filled()
    {
        // Fields left null here come out filled: name as "", arr and list as [], inner with its
        // own defaults. Only the nullable maybe stays null. The base class's id comes first, and
        // Pinch is written as its number, 2.
        var json = JsonRecord.Serialize(new Rec { id = 1, kind = Kind.Pinch, items = [new Inner { a = 4, s = "ä \"q\"" }] });
        Assert.Equal("""
            {
                "id": 1,
                "name": "",
                "count": 7,
                "f": 0,
                "arr": [],
                "list": [],
                "inner": {
                    "a": 3,
                    "s": "x"
                },
                "flag": false,
                "d": 0,
                "kind": 2,
                "maybe": null,
                "items": [
                    {
                        "a": 4,
                        "s": "ä \"q\""
                    }
                ]
            }
            """.ReplaceLineEndings("\n"), json.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Reading_keeps_defaults_for_missing_members_ignores_unknown_ones_and_round_trips()
    {
        // The unknown zzz has nested content that must be skipped whole for count to be read. The
        // inner record is created on reading, so its missing a is the default 3.
        var r = JsonRecord.Deserialize<Rec>("""{ "zzz": [1, {"a": 2}], "count": 2, "inner": { "s": "y", "extra": true }, "maybe": 4, "kind": 1 }""");
        Assert.Equal(2, r.count);
        Assert.Null(r.name); // missing: the record's own default
        Assert.Equal("y", r.inner.s);
        Assert.Equal(3, r.inner.a);
        Assert.Equal(4, r.maybe);
        Assert.Equal(Kind.Grip, r.kind);
        Assert.Equal(5, r.skipped);

        var original = new Rec { id = 9, name = "n", arr = [1, 2], list = ["a", ""], inner = new Inner { a = -1 }, flag = true, d = 0.1, maybe = null, items = [new Inner(), new Inner { s = "z" }] };
        var back = JsonRecord.Deserialize<Rec>(JsonRecord.Serialize(original));
        // Comparing the two texts covers all written fields at once; the asserts below check a few
        // values directly, in case both texts were wrong in the same way.
        Assert.Equal(JsonRecord.Serialize(original), JsonRecord.Serialize(back));
        Assert.Equal([1, 2], back.arr);
        Assert.Null(back.maybe);
        Assert.Equal("z", back.items[1].s);
        Assert.Equal(0.1, back.d);
    }

    public class Floats { public float v; public float[] many = []; }

    /// <summary>
    /// The values include both ends of the range, the smallest subnormal (Epsilon) and 16777216,
    /// which is 2 to the power 24, where floats stop holding every whole number.
    /// </summary>
    [Theory]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(1.17549435E-38f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(16777216f)]
    [InlineData(123456.789f)]
    [InlineData(-2.5e-7f)]
    public void Every_finite_float_reads_back_unchanged(float value)
    {
        var json = JsonRecord.Serialize(new Floats { v = value, many = [value, -value] });
        var back = JsonRecord.Deserialize<Floats>(json);
        // Comparing the bits demands exactly the same float, not merely one that is close.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.v));
        Assert.Equal([value, -value], back.many);
    }

    [Fact]
    public void Populate_replaces_only_the_members_present()
    {
        // Each member starts with a value that differs from its default, so a kept value cannot be
        // mistaken for a reset one.
        var r = new Rec { name = "keep", count = 5, inner = new Inner { a = 8, s = "keep" }, list = ["old"] };
        JsonRecord.Populate("""{ "count": 6, "inner": { "a": 1 }, "list": ["new"], "name": null }""", r);
        Assert.Equal(6, r.count);
        // Nested records are merged, so a changes and s stays, but a list is replaced as a whole:
        // "old" is gone.
        Assert.Equal(1, r.inner.a);
        Assert.Equal("keep", r.inner.s);
        Assert.Equal(["new"], r.list);
        Assert.Equal("", r.name); // null for a string reads as ""
        // Populating one object must not alter the defaults of later ones.
        Assert.Equal(7, new Rec().count);
    }

    /// <summary>
    /// The second value must occur in the message: a path such as arr[1] or inner.a for a wrong
    /// member, "object" for a wrong root, "JSON" for text that does not parse. 3000000000 is beyond
    /// int's 2147483647, and 1e39 beyond float's roughly 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{ "count": "7" }""", "count")]
    [InlineData("""{ "count": 1.5 }""", "count")]
    [InlineData("""{ "count": 3000000000 }""", "count")]
    [InlineData("""{ "name": 3 }""", "name")]
    [InlineData("""{ "arr": { } }""", "arr")]
    [InlineData("""{ "arr": [1, "x"] }""", "arr[1]")]
    [InlineData("""{ "inner": [] }""", "inner")]
    [InlineData("""{ "inner": { "a": true } }""", "inner.a")]
    [InlineData("""{ "flag": 1 }""", "flag")]
    [InlineData("""{ "f": 1e39 }""", "f")]
    [InlineData("[]", "object")]
    [InlineData("3", "object")]
    [InlineData("\"text\"", "object")]
    [InlineData("null", "object")]
    [InlineData("{ \"count\": ", "JSON")]
    [InlineData("", "JSON")]
    public void Wrong_shapes_give_a_JsonRecordException_naming_the_member(string json, string mentioned)
    {
        var r = new Rec { count = 5 };
        var ex = Assert.Throws<JsonRecordException>(() => JsonRecord.Populate(json, r));
        Assert.Contains(mentioned, ex.Message);
        // The same text must also fail without an exception and leave an error to show.
        Assert.False(JsonRecord.TryDeserialize<Rec>(json, out _, out var error));
        Assert.NotNull(error);
    }

    public class WithDate { public DateTime when = new(2026, 1, 2); }
    /// <summary>
    /// A null nested record is written with its defaults, and here those contain another null next,
    /// without end.
    /// </summary>
    public class Node { public int v; public Node next = null!; }
    /// <summary>
    /// The constructor throws, so a reader that has to create the nested b of HasBoom fails there.
    /// </summary>
    public class Boom { public int v; public Boom() => throw new InvalidOperationException("no defaults"); }
    public class HasBoom { public Boom b = null!; }

    [Fact]
    public void Types_it_cannot_hold_are_refused_instead_of_written_empty()
    {
        Assert.Throws<JsonRecordException>(() => JsonRecord.Serialize(new WithDate()));
        Assert.Throws<JsonRecordException>(() => JsonRecord.Deserialize<WithDate>("""{ "when": {} }"""));
        // A record that contains itself would be written as defaults forever.
        Assert.Throws<JsonRecordException>(() => JsonRecord.Serialize(new Node()));
        // A nested record that cannot be made is an error of the text's shape, so TryDeserialize reports it.
        Assert.False(JsonRecord.TryDeserialize<HasBoom>("""{ "b": { "v": 1 } }""", out _, out var error));
        // The error must name the member whose record could not be made.
        Assert.Contains("b", error);
    }
}
