/*
 * Holds one of three payloads, or none, behind a kind tag. Each factory fills only the field its
 * kind uses and leaves the others empty or zero, which lets equality compare all the fields
 * without branching on the kind. Nothing changes after construction, so equality and hash code
 * stay stable while an instance is a dictionary key.
 */
using System.Globalization;

namespace Korvane.Platform.Tracking;

/// <summary>The instance value printed into a marker: bytes, a text or a number, compared by value.</summary>
public sealed class MarkerInstance : IEquatable<MarkerInstance>
{
    private readonly byte[] _bytes;

    private MarkerInstance(MarkerInstanceKind kind, byte[] bytes, string text, ulong number)
    {
        Kind = kind;
        _bytes = bytes;
        Text = text;
        Number = number;
    }

    public static MarkerInstance None { get; } = new(MarkerInstanceKind.None, [], string.Empty, 0);

    public MarkerInstanceKind Kind { get; }

    public ReadOnlySpan<byte> Bytes => _bytes;

    public string Text { get; }

    public ulong Number { get; }

    public bool IsNone => Kind == MarkerInstanceKind.None;

    /// <summary>
    /// Copies the span, so the caller may reuse its buffer afterwards.
    /// </summary>
    public static MarkerInstance FromBytes(ReadOnlySpan<byte> value) => new(MarkerInstanceKind.Bytes, value.ToArray(), string.Empty, 0);

    public static MarkerInstance FromText(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new MarkerInstance(MarkerInstanceKind.Text, [], value, 0);
    }

    public static MarkerInstance FromNumber(ulong value) => new(MarkerInstanceKind.Number, [], string.Empty, value);

    public bool Equals(MarkerInstance? other) =>
        other is not null && Kind == other.Kind && Number == other.Number
        && string.Equals(Text, other.Text, StringComparison.Ordinal) && _bytes.AsSpan().SequenceEqual(other._bytes);

    public override bool Equals(object? obj) => Equals(obj as MarkerInstance);

    /// <summary>
    /// Takes just the length of the bytes: equal values still hash alike, while 01 and 02 share a
    /// hash code and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, Text, Number, _bytes.Length);

    /// <summary>Bytes as lower-case hexadecimal, a text as it is, a number in decimal; empty for none.</summary>
    public override string ToString() => Kind switch
    {
        MarkerInstanceKind.Bytes => Convert.ToHexStringLower(_bytes),
        MarkerInstanceKind.Text => Text,
        MarkerInstanceKind.Number => Number.ToString(CultureInfo.InvariantCulture),
        _ => string.Empty,
    };
}
