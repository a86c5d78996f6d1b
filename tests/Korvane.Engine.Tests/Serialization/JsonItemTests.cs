/*
 * Checks the typed reads of a JSON item: what a good value gives, and which path and problem a bad
 * one reports. Two tables pair a JSON text with a read delegate, and one test method per table
 * parses the text, wraps its root element with JsonItem.Root and runs the delegate. An item
 * depends on the JsonDocument it came from, so reads happen while that document is open; the last
 * test covers ToNode, whose result can be used afterwards.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Engine.Tests.Serialization;

public sealed class JsonItemTests
{
    /// <summary>
    /// Choice compares the text with the names and returns the paired value, so "point" reads as 1;
    /// the fault message lists the names in this order.
    /// </summary>
    private static readonly (string Name, int Value)[] Kinds = [("ambient", 0), ("point", 1)];

    /// <summary>
    /// Each row holds the JSON, the read, the path to blame and the problem text. The path points
    /// at the narrowest culprit: a vector with the wrong number of entries blames the array, "$.a",
    /// while one bad entry blames "$.a[1]". Size decides the wording for large numbers: 1e39 is too
    /// big for a float but fits a double, so a ranged read can still report it as outside 0–1,
    /// whereas 1e400 overflows a double too and is no number at all. Likewise 1099511627776 exceeds
    /// an int, yet is reported as out of range and not as malformed.
    /// </summary>
    public static TheoryData<string, Func<JsonItem, object>, string, string> Faults => new()
    {
        // wrong type
        { """{"a": 1}""", r => r.Required("a").Text(), "$.a", "should be a text" },
        { """{"a": "yes"}""", r => r.Required("a").Boolean(), "$.a", "should be true or false" },
        { """{"a": "1"}""", r => r.Required("a").Number(), "$.a", "should be a number" },
        { """{"a": 1.5}""", r => r.Required("a").Integer(), "$.a", "should be a whole number" },
        { """{"a": -1}""", r => r.Required("a").Unsigned(), "$.a", "should be a whole number from 0" },
        { """[1]""", r => r.Optional("a")!, "$", "should be an object" },
        { """{"a": {}}""", r => r.Required("a").Items(), "$.a", "should be an array" },
        { """{"a": [1]}""", r => r.Required("a").UnknownMembers("b"), "$.a", "should be an object" },
        { """{"a": "spot"}""", r => r.Required("a").Choice("light type", Kinds), "$.a", "should be a light type: \"ambient\", \"point\"" },
        { """{"a": 1}""", r => r.Required("a").Choice("light type", Kinds), "$.a", "should be a light type: \"ambient\", \"point\"" },

        // missing member: named at the object that lacks it; null counts as left out
        { """{"a": 1}""", r => r.Required("b"), "$", "needs 'b'" },
        { """{"b": null}""", r => r.Required("b"), "$", "needs 'b'" },
        { """{"a": {"b": {}}}""", r => r.Required("a").Required("b").Required("c"), "$.a.b", "needs 'c'" },

        // bad numbers: ranges are checked on the number as written, limits print as written
        { """{"a": 2}""", r => r.Required("a").Number(0f, 1f), "$.a", "2 is outside 0–1" },
        { """{"a": 0}""", r => r.Required("a").Number(0.001f, 10f), "$.a", "0 is outside 0.001–10" },
        { """{"a": 1.0000001}""", r => r.Required("a").Number(0f, 1f), "$.a", "1.0000001 is outside 0–1" },
        { """{"a": 1e39}""", r => r.Required("a").Number(0f, 1f), "$.a", "1E+39 is outside 0–1" },
        { """{"a": 1e39}""", r => r.Required("a").Vector2(), "$.a", "should be an array of 2 numbers" },
        { """{"a": 1099511627776}""", r => r.Required("a").Integer(1, 4096), "$.a", "1099511627776 is outside 1–4096" },
        { """{"a": 1e400}""", r => r.Required("a").Number(), "$.a", "should be a number" },
        { """{"a": [1, 2]}""", r => r.Required("a").Vector3(), "$.a", "should be an array of 3 numbers" },
        { """{"a": [1, 2, 3, 4]}""", r => r.Required("a").Vector3(), "$.a", "should be an array of 3 numbers" },
        { """{"a": [0, 1e7, 0]}""", r => r.Required("a").Vector3(1e6), "$.a[1]", "should be a number within ±1,000,000" },
        { """{"a": [0, 1e39, 0]}""", r => r.Required("a").Vector3(), "$.a[1]", "should be a number" },
        { """{"a": [0, null]}""", r => r.Required("a").Vector2(), "$.a[1]", "should be a number" },
        { """{"a": [1, 2, 3]}""", r => r.Required("a").Items(2), "$.a", "3 entries are more than the 2 allowed" },

        // nested paths through arrays and objects
        { """{"planes": [{}, {"size": [1, true]}]}""", r => r.Required("planes").Items()[1].Required("size").Vector2(), "$.planes[1].size[1]", "should be a number" },
        { """{"planes": [{}, {"size": [1, 1]}]}""", r => r.Required("planes").Items()[0].Required("size"), "$.planes[0]", "needs 'size'" },
        { """[[1], [2, {"x": "y"}]]""", r => r.Items()[1].Items()[1].Required("x").Number(), "$[1][1].x", "should be a number" },
        { """{"a": {"b": [[0], [0, 0, "z"]]}}""", r => r.Required("a").Required("b").Items()[1].Vector3(), "$.a.b[1][2]", "should be a number" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_read_that_fails_names_the_path_of_the_fault(string json, Func<JsonItem, object> read, string path, string problem)
    {
        // Stays open until the asserts are done, because the elements read from it can't be used
        // after it is disposed.
        using var document = JsonDocument.Parse(json);
        // The read runs inside the lambda because it is expected to throw; Assert.Throws accepts
        // exactly JsonFormatException, so a stray exception from the JSON library fails the test.
        var e = Assert.Throws<JsonFormatException>(() => read(JsonItem.Root(document.RootElement)));
        // Path and Problem are checked separately as well as in Message, which joins them as
        // "path: problem".
        Assert.Equal((path, problem, $"{path}: {problem}"), (e.Path, e.Problem, e.Message));
    }

    /// <summary>
    /// Optional answers null both for a member left out and for a JSON null, while Member gives an
    /// item in both cases, so its path and kind can still be asked for. Unknown members and the
    /// member list keep the order in the text, hence "$.x $.y". Limits are inclusive: 4096 passes
    /// Integer(1, 4096). The Try rows cover wrong types and overflow alike: 2147483648 is one more
    /// than an int can hold, and one text entry among numbers fails the whole vector.
    /// </summary>
    public static TheoryData<string, Func<JsonItem, object?>, object?> Reads => new()
    {
        { """{"a": "x"}""", r => r.Required("a").Text(), "x" },
        { """{"a": false}""", r => r.Required("a").Boolean(), false },
        { """{"a": 0.25}""", r => r.Required("a").Number(0f, 1f), 0.25f },
        { """{"a": 4096}""", r => r.Required("a").Integer(1, 4096), 4096 },
        { """{"a": 18446744073709551615}""", r => r.Required("a").Unsigned(), ulong.MaxValue },
        { """{"a": [1, -2, 3.5]}""", r => r.Required("a").Vector3(1e6), new Vector3(1, -2, 3.5f) },
        { """{"a": "point"}""", r => r.Required("a").Choice("light type", Kinds), 1 },
        { """{"a": null}""", r => r.Optional("a"), null },
        { """{}""", r => r.Optional("a"), null },
        { """{}""", r => r.Member("a").Path, "$.a" },
        { """{"a": null}""", r => r.Member("a").Kind, JsonValueKind.Null },
        { """{"a": 1, "x": 2, "b": 3, "y": 4}""", r => string.Join(" ", r.UnknownMembers("a", "b")), "$.x $.y" },
        { """{"a": 1, "b": [true]}""", r => string.Join(" ", r.Members().Select(m => $"{m.Name}={m.Value.Path}")), "a=$.a b=$.b" },

        // the Try reads answer instead of throwing
        { """{"a": 1e39}""", r => r.Required("a").TryNumber(out _), false },
        { """{"a": "1"}""", r => r.Required("a").TryNumber(out _), false },
        { """{"a": 2147483648}""", r => r.Required("a").TryInteger(out _), false },
        { """{"a": [1, "2", 3]}""", r => r.Required("a").TryVector3(out _), false },
        { """{"a": [1, 2, 3]}""", r => r.Required("a").TryVector3(out var v) ? v : null, new Vector3(1, 2, 3) },
        { """{"a": 1}""", r => r.Required("a").TryText(out _), false },
        { """{"a": true}""", r => r.Required("a").TryBoolean(out var b) && b, true },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_good_value_reads_as_written(string json, Func<JsonItem, object?> read, object? expected)
    {
        using var document = JsonDocument.Parse(json);
        // Null is a legitimate result here, so the delegates return object? and the comparison has
        // to accept null on both sides.
        Assert.Equal(expected, read(JsonItem.Root(document.RootElement)));
    }

    [Fact]
    public void A_copy_as_a_node_outlives_its_document()
    {
        // Declared outside the using block so that the asserts run after the document has been
        // disposed.
        JsonNode? settings, missing;
        using (var document = JsonDocument.Parse("""{"settings": {"clip": "beep", "loop": [true, 2]}}"""))
        {
            var root = JsonItem.Root(document.RootElement);
            // The node must hold its own data: one that still leaned on the document's element
            // would throw ObjectDisposedException when it is written out below.
            settings = root.Required("settings").ToNode();
            // "other" is not in the JSON; Member still returns an item, and turning that into a
            // node gives null instead of throwing.
            missing = root.Member("other").ToNode();
        }

        Assert.Equal("""{"clip":"beep","loop":[true,2]}""", settings!.ToJsonString());
        Assert.Equal("beep", settings["clip"]!.GetValue<string>());
        Assert.Null(missing);
    }
}
