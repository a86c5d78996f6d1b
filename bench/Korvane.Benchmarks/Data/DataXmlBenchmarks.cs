/*
 * Compares DataXml with XmlSerializer and bare XmlReader loops on one generated document. Setup
 * creates the objects, writes them to text, and fills the fields that the benchmarks then share:
 * the text for the readers, the two object graphs for the writers. Before measuring starts it
 * checks that both serializers understood the same document, and throws if they did not, so a
 * timing cannot come from a half-read graph. The benchmarks return a length, a total or the object
 * read, which keeps the work from being optimised away.
 */
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using BenchmarkDotNet.Attributes;
using Korvane.Data;
using Korvane.Data.Xml;

namespace Korvane.Benchmarks.Data;

/// <summary>
/// Reading and writing a generated application data document of 10,000 targets and 2,000
/// augmentations, against a plain XmlReader pass over the same text (the floor) and XmlSerializer
/// on equivalent classes.
/// </summary>
[MemoryDiagnoser]
public class DataXmlBenchmarks
{
    /// <summary>
    /// White space between elements is reported as nodes under these settings, so the baseline loop
    /// also steps through the indentation. The XmlSerializer benchmark reads with the same
    /// settings.
    /// </summary>
    private static readonly XmlReaderSettings ReaderSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
    private static readonly XmlReaderSettings SkippingSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true };
    private readonly XmlSerializer _serializer = new(typeof(XAppData));
    private string _text = string.Empty;
    private AppData _data = null!;
    private XAppData _serializerData = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = BenchDocument.Create(targets: 10_000, augmentations: 2_000);
        // GetString does not strip a byte order mark, so writing none keeps a stray U+FEFF from
        // the start of the text.
        var bytes = DataXml.ToFileBytes(_data, byteOrderMark: false);
        _text = Encoding.UTF8.GetString(bytes);
        _serializerData = (XAppData)_serializer.Deserialize(XmlReader.Create(new StringReader(_text), ReaderSettings))!;
        // XmlSerializer skips unknown elements without an exception, so a wrong mapping would show
        // up as missing data. The sum proves the nested target lists were filled, and the type
        // test proves that type attributes select the derived class.
        if (_serializerData.Collections.Sum(c => c.Targets.Count) != 10_000 || _serializerData.Augmentations[0].ContentInstances[0] is not XTemplateInstance)
        {
            throw new InvalidOperationException("XmlSerializer did not read the same document");
        }

        // And the reader takes XmlSerializer's own output of the same document to the same objects.
        var serialized = Encoding.UTF8.GetString(Serialize(_serializerData).ToArray());
        // Comparing the JSON of both graphs compares them by content, where comparing the objects
        // might only compare references.
        if (DataJson.ToJson(DataXml.Read<AppData>(serialized).Value) != DataJson.ToJson(DataXml.Read<AppData>(_text).Value))
        {
            throw new InvalidOperationException("XmlSerializer's output reads differently");
        }

        Console.WriteLine($"// document: {bytes.Length:N0} bytes");
    }

    /// <summary>Every node and every attribute value visited, nothing built: the least any reader does.</summary>
    [Benchmark(Baseline = true)]
    public int ReadPlainXmlReader()
    {
        using var reader = XmlReader.Create(new StringReader(_text), ReaderSettings);
        var total = 0;
        while (reader.Read())
        {
            // MoveToFirstAttribute returns false for an element without attributes, so the do loop
            // starts on a real attribute. The next Read moves on from the last attribute to the
            // following node.
            if (reader.NodeType == XmlNodeType.Element && reader.MoveToFirstAttribute())
            {
                do
                {
                    total += reader.Value.Length;
                }
                while (reader.MoveToNextAttribute());
            }
        }

        return total;
    }

    /// <summary>The same pass with the reader skipping white space between elements, as the data reader does.</summary>
    [Benchmark]
    public int ReadPlainXmlReaderSkippingWhitespace()
    {
        using var reader = XmlReader.Create(new StringReader(_text), SkippingSettings);
        var total = 0;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element && reader.MoveToFirstAttribute())
            {
                do
                {
                    total += reader.Value.Length;
                }
                while (reader.MoveToNextAttribute());
            }
        }

        return total;
    }

    [Benchmark]
    public AppData? ReadKorvane() => DataXml.Read<AppData>(_text).Value;

    [Benchmark]
    public object? ReadXmlSerializer()
    {
        using var reader = XmlReader.Create(new StringReader(_text), ReaderSettings);
        return _serializer.Deserialize(reader);
    }

    [Benchmark]
    public int WriteKorvane() => DataXml.ToFileBytes(_data).Length;

    [Benchmark]
    public long WriteXmlSerializer()
    {
        using var stream = Serialize(_serializerData);
        return stream.Length;
    }

    private MemoryStream Serialize(XAppData value)
    {
        var stream = new MemoryStream();
        // The writer must be disposed before the stream is used, because it buffers its output.
        // CloseOutput is false by default, so the stream stays open for Length and ToArray.
        using (var writer = XmlWriter.Create(stream, new XmlWriterSettings { Indent = true, IndentChars = "\t", Encoding = new UTF8Encoding(true) }))
        {
            _serializer.Serialize(writer, value);
        }

        return stream;
    }
}
