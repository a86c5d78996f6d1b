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

    public static DataDocumentText Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        using var reader = new StreamReader(new MemoryStream(bytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        var text = reader.ReadToEnd();
        var encoding = reader.CurrentEncoding;
        var bom = encoding.GetPreamble();
        return new DataDocumentText(path, text, encoding, bom.Length > 0 && bytes.AsSpan().StartsWith(bom));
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
