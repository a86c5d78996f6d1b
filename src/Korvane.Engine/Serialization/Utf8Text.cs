using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Korvane.Engine;

/// <summary>
/// Text files that came from outside, decoded strictly: a byte that is not UTF-8 is an error with
/// its place, never a replacement character that a reader would take for text and a writer would
/// store for good.
/// </summary>
public static class Utf8Text
{
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The offset of the first byte that is not part of valid UTF-8, or -1 when all of it is.</summary>
    public static int FindInvalid(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes))
        {
            return -1;
        }

        var offset = 0;
        while (offset < bytes.Length)
        {
            if (Rune.DecodeFromUtf8(bytes[offset..], out _, out var consumed) != OperationStatus.Done)
            {
                return offset;
            }

            offset += consumed;
        }

        return -1;
    }

    /// <summary>
    /// The text of a file's bytes: UTF-8 (a byte-order mark dropped), or UTF-16 when a byte-order
    /// mark says so. False, with where and what, when the bytes are not valid in that encoding.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out string text, out string problem)
    {
        text = string.Empty;
        problem = string.Empty;
        if (bytes.Length >= 2 && ((bytes[0] == 0xFF && bytes[1] == 0xFE) || (bytes[0] == 0xFE && bytes[1] == 0xFF)))
        {
            var utf16 = new UnicodeEncoding(bigEndian: bytes[0] == 0xFE, byteOrderMark: false, throwOnInvalidBytes: true);
            try
            {
                text = utf16.GetString(bytes[2..]);
                return true;
            }
            catch (DecoderFallbackException e)
            {
                problem = $"not valid UTF-16 at byte {(e.Index + 2).ToString(CultureInfo.InvariantCulture)}";
                return false;
            }
        }

        if (Problem(bytes) is { } invalid)
        {
            problem = invalid;
            return false;
        }

        text = Strict.GetString(bytes.StartsWith(ByteOrderMark) ? bytes[3..] : bytes);
        return true;
    }

    /// <summary>Null when the bytes are valid UTF-8 (a byte-order mark allowed), else where and what the first bad byte is.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes)
    {
        var body = bytes.StartsWith(ByteOrderMark) ? bytes[3..] : bytes;
        var bad = FindInvalid(body);
        if (bad < 0)
        {
            return null;
        }

        var at = bad + (bytes.Length - body.Length);
        var line = body[..bad].Count((byte)'\n') + 1;
        return string.Create(CultureInfo.InvariantCulture, $"not valid UTF-8: byte {at} (line {line}) is 0x{body[bad]:X2}");
    }
}
