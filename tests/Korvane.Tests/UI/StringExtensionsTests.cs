/*
 * Pins down how loosely written texts are read into lists, vectors, colours, numbers and hex
 * digits, and how a matrix is taken apart. Most tests are tables of input and expected result,
 * with the failing inputs beside the good ones, because these readers report bad text through
 * their return value instead of throwing. The vector and colour readers take the target by
 * reference, so those tests start from a known value to show what a missing or unreadable part
 * does to it.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class StringExtensionsTests
{
    /// <summary>
    /// Parentheses are dropped, and a comma list loses the space before an item but keeps the one
    /// after it ("b "). In a JSON object the member "name" gives its bare value, while others read
    /// "key : value". Text that opens like JSON but doesn't parse gives an empty list, not a
    /// one-item comma list.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData("(1, 2, 3)", new[] { "1", "2", "3" })]
    [InlineData("a,b , c", new[] { "a", "b ", "c" })]
    [InlineData("  solo  ", new[] { "solo" })]
    [InlineData("[\"a\", 2, [3]]", new[] { "a", "2", "[3]" })]
    [InlineData("[\"x\", null, true, {\"k\":1}]", new[] { "x", "null", "true", "{\"k\":1}" })]
    [InlineData("{\"name\": \"n\", \"pos\": [1,2]}", new[] { "n", "pos : [1,2]" })]
    [InlineData("[\"unclosed\"", new string[0])]
    [InlineData("{not json}", new string[0])]
    [InlineData("[]", new string[0])]
    public void List_texts_read_as_json_or_as_comma_separated_lists(string? text, string[] expected)
    {
        Assert.Equal(expected, text.ParseJson());
    }

    [Fact]
    public void Deep_or_repeated_json_gives_nothing_rather_than_an_exception()
    {
        // Three inputs that must not throw: nesting 500 deep, a JSON value that is neither array
        // nor object, and an object that repeats a key.
        Assert.Empty((new string('[', 500) + new string(']', 500)).ParseJson());
        Assert.False(StringExtensions.TryParseJsonList("\"text\"", out _));
        Assert.Empty("{\"a\":1,\"a\":2}".ParseJson());
    }

    /// <summary>
    /// The count must match exactly, too many being refused like too few. A refusal returns null
    /// and logs the tag with the raw text, so the two asserts are opposites.
    /// </summary>
    [Theory]
    [InlineData("[\"a\",\"b\"]", 2, true)]
    [InlineData("[\"a\",\"b\",\"c\"]", 2, false)]
    [InlineData("nothing readable [", 2, false)]
    [InlineData("key,value", 2, true)]
    public void Command_arguments_of_the_wrong_count_write_the_malformed_line(string text, int count, bool accepted)
    {
        using var log = new LogCapture();
        var parts = text.ReadArguments("AugmentationController", count);
        Assert.Equal(accepted, parts is not null);
        Assert.Equal(!accepted, log.Has(LogLevel.Error, "[AugmentationController] jsonString malformed: " + text));
    }

    /// <summary>
    /// The target starts as (1, 2, 3). Missing components keep their value, so "5" gives (5, 2, 3)
    /// and succeeds. An unreadable one becomes 0 and makes the result false, yet the others are
    /// still stored: "a,7" gives (0, 7, 3). NaN, infinities and numbers too large for a float count
    /// as unreadable, and a fourth component is ignored.
    /// </summary>
    [Theory]
    [InlineData("5", 5f, 2f, 3f, true)]
    [InlineData("a,7", 0f, 7f, 3f, false)]
    [InlineData("(0.5, -2e1, 4, 9)", 0.5f, -20f, 4f, true)]
    [InlineData("[\" 1.25 \", \"+2\"]", 1.25f, 2f, 3f, true)]
    [InlineData("1,5", 1f, 5f, 3f, true)]
    [InlineData("", 1f, 2f, 3f, false)]
    [InlineData("NaN, Infinity, 1e999", 0f, 0f, 0f, false)]
    public void Vectors_take_their_components_in_order_keeping_the_missing_ones(string text, float x, float y, float z, bool ok)
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(ok, text.TryParseVector3(ref v));
        Assert.Equal(new Vector3(x, y, z), v);
    }

    [Fact]
    public void Two_and_four_component_vectors_read_the_same_way()
    {
        var v2 = new Vector2(9f, 9f);
        var v4 = new Vector4(9f, 9f, 9f, 9f);
        Assert.True("1, 2, 3".TryParseVector2(ref v2));
        Assert.True("[1, 2, 3, 4, 5]".TryParseVector4(ref v4));
        Assert.Equal((new Vector2(1f, 2f), new Vector4(1f, 2f, 3f, 4f)), (v2, v4));
    }

    /// <summary>
    /// A null colour means the text must be refused. Two hex digits are a grey level, and eight put
    /// alpha first, so #80ff0000 is red at 128 / 255. rgb divides by 255 (51 gives 0.2), while RGBA
    /// takes fractions or percentages; a missing alpha is 1. Names are case-sensitive, so "Red"
    /// fails.
    /// </summary>
    public static TheoryData<string?, Color?> Colours => new()
    {
        { "red", new Color(1f, 0f, 0f, 1f) },
        { "lightgoldenrodyellow", Color.FromBytes(0xfa, 0xfa, 0xd2) },
        { "grey", Color.FromBytes(0x80, 0x80, 0x80) },
        { "gray", Color.FromBytes(0x80, 0x80, 0x80) },
        { "#f00", new Color(1f, 0f, 0f, 1f) },
        { "#80", new Color(128 / 255f, 128 / 255f, 128 / 255f, 1f) },
        { "#007EC8", Color.FromBytes(0, 126, 200) },
        { "#80ff0000", new Color(1f, 0f, 0f, 128 / 255f) },
        { "#0123456789", null },
        { "#12345", null },
        { "rgb(255, 128, 0)", new Color(1f, 128 / 255f, 0f, 1f) },
        { "rgb(255,255,255,51)", new Color(1f, 1f, 1f, 0.2f) },
        { "RGBA(1, 0.5, 0, 0.25)", new Color(1f, 0.5f, 0f, 0.25f) },
        { "RGBA(50%, 1, 0)", new Color(0.5f, 1f, 0f, 1f) },
        { "RGBA(1, 2)", null },
        { "RGBA(1, x, 0)", null },
        { "rgb(12px, 0, 0)", new Color(12 / 255f, 0f, 0f, 1f) },
        { "Red", null },
        { "transparent", null },
        { "Null", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Colours_read_from_names_hex_and_component_texts(string? text, Color? expected)
    {
        // Four distinct components make a partial write visible: after a refusal the colour must
        // still equal this one.
        var before = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var color = before;
        Assert.Equal(expected is not null, text.TryParseColor(ref color));
        var want = expected ?? before;
        Assert.Equal(want.R, color.R, 1e-5f);
        Assert.Equal(want.G, color.G, 1e-5f);
        Assert.Equal(want.B, color.B, 1e-5f);
        Assert.Equal(want.A, color.A, 1e-5f);
    }

    /// <summary>
    /// Spaces are removed even inside the number, a percentage is divided by 100, and px is
    /// ignored. A comma is not a decimal point. ToFloat gives the same value but hides failure, so
    /// 0 may mean unreadable text.
    /// </summary>
    [Theory]
    [InlineData("50%", 0.5f, true)]
    [InlineData("12px", 12f, true)]
    [InlineData("1e-3", 0.001f, true)]
    [InlineData(" 2 . 5 ", 2.5f, true)]
    [InlineData("0,5", 0f, false)]
    [InlineData("%", 0f, false)]
    [InlineData("abc", 0f, false)]
    public void Numbers_of_colour_components(string text, float expected, bool ok)
    {
        Assert.Equal(ok, StringExtensions.TryToFloat(text, out var value));
        Assert.Equal(expected, value, 1e-6f);
        Assert.Equal(expected, text.ToFloat(), 1e-6f);
    }

    /// <summary>
    /// Reads one digit in either case. Bad or longer text gives 0, the same as the digit "0", so a
    /// caller can't tell them apart.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("a", 10)]
    [InlineData("F", 15)]
    [InlineData("g", 0)]
    [InlineData("12", 0)]
    public void Hex_digits(string text, int expected) => Assert.Equal(expected, text.HexToInt());

    [Fact]
    public void Matrices_come_apart_into_translation_rotation_and_scale()
    {
        var rotation = Rotations.FromEuler(10f, 30f, -20f);
        // System.Numerics applies the left factor first, so this scales, then rotates, then moves.
        // Another order would mix the scale into the translation or shear the axes, and the parts
        // would not come back.
        var m = Matrix4x4.CreateScale(2f, 3f, 4f) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(1f, -2f, 5f);
        Assert.Equal(new Vector3(1f, -2f, 5f), m.ExtractTranslationFromMatrix());
        var scale = m.ExtractScaleFromMatrix();
        Assert.Equal(2f, scale.X, 1e-4f);
        Assert.Equal(3f, scale.Y, 1e-4f);
        Assert.Equal(4f, scale.Z, 1e-4f);
        Assert.True(Rotations.Angle(rotation, m.ExtractRotationFromMatrix()) < 0.01f);

        // A mirrored matrix has a negative determinant but doesn't tell which axis was flipped,
        // since the choices differ by a rotation. The extraction puts the minus sign on X.
        var mirrored = Matrix4x4.CreateScale(-2f, 3f, 4f) * Matrix4x4.CreateFromQuaternion(rotation);
        Assert.Equal(-2f, mirrored.ExtractScaleFromMatrix().X, 1e-4f);
    }
}
