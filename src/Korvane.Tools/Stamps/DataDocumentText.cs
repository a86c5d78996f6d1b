using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;
using Korvane.Engine;

namespace Korvane.Tools.Stamps;

/// <summary>An application data document as its file holds it: the text, its encoding, and what it reads as (with positions).</summary>
internal sealed class DataDocumentText
{
    private readonly Encoding _encoding;
    private readonly bool _preamble;

    private DataDocumentText(string path, string text, Encoding encoding, bool preamble)
    {
        Path = path;
        Text = text;
        _encoding = encoding;
        _preamble = preamble;
        Read = DataXml.Read<AppData>(text, trackPositions: true);
    }

    public string Path { get; }

    public string Text { get; }

    public DataReadResult<AppData> Read { get; }

    /// <summary>
    /// Reads the document: UTF-8, or UTF-16 when a byte-order mark says so. Bytes that are not
    /// valid in it are an <see cref="InvalidDataException"/>: read with replacement characters, the
    /// document would be written back altered.
    /// </summary>
    public static DataDocumentText Load(string path)
    {
        var bytes = RegularFile.ReadAllBytes(path, Korvane.Tools.Data.DocumentSource.MaxBytes);
        if (!Utf8Text.TryDecode(bytes, out var text, out var problem))
        {
            throw new InvalidDataException($"{path}: {problem}");
        }

        Encoding encoding = bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE ? new UnicodeEncoding(bigEndian: false, byteOrderMark: true)
            : bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF ? new UnicodeEncoding(bigEndian: true, byteOrderMark: true)
            : new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        var bom = encoding.GetPreamble();
        return new DataDocumentText(path, text, encoding, bytes.AsSpan().StartsWith(bom));
    }

    /// <summary>Where an object of the document begins, when it was read from it.</summary>
    public (int Line, int Column)? PositionOf(object item) => Read.TryGetPosition(item, out var line, out var column) ? (line, column) : null;

    /// <summary>Writes <paramref name="text"/> in place of the document, in its encoding, through a temporary file.</summary>
    public void Replace(string text)
    {
        var body = _encoding.GetBytes(text);
        var bytes = _preamble ? [.. _encoding.GetPreamble(), .. body] : body;
        AtomicFile.WriteAllBytes(Path, bytes);
    }
}
