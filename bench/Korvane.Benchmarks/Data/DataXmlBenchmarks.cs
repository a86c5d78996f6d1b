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
    private static readonly XmlReaderSettings ReaderSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
    private static readonly XmlReaderSettings SkippingSettings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true };
    private readonly XmlSerializer serializer = new(typeof(XAppData));
    private string text = string.Empty;
    private AppData data = null!;
    private XAppData serializerData = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = BenchDocument.Create(targets: 10_000, augmentations: 2_000);
        var bytes = DataXml.ToFileBytes(data, byteOrderMark: false);
        text = Encoding.UTF8.GetString(bytes);
        serializerData = (XAppData)serializer.Deserialize(XmlReader.Create(new StringReader(text), ReaderSettings))!;
        if (serializerData.collections.Sum(c => c.targets.Count) != 10_000 || serializerData.augmentations[0].contentInstances[0] is not XTemplateInstance)
        {
            throw new InvalidOperationException("XmlSerializer did not read the same document");
        }

        // And the reader takes XmlSerializer's own output of the same document to the same objects.
        var serialized = Encoding.UTF8.GetString(Serialize(serializerData).ToArray());
        if (DataJson.ToJson(DataXml.Read<AppData>(serialized).Value) != DataJson.ToJson(DataXml.Read<AppData>(text).Value))
        {
            throw new InvalidOperationException("XmlSerializer's output reads differently");
        }

        Console.WriteLine($"// document: {bytes.Length:N0} bytes");
    }

    /// <summary>Every node and every attribute value visited, nothing built: the least any reader does.</summary>
    [Benchmark(Baseline = true)]
    public int ReadPlainXmlReader()
    {
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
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

    /// <summary>The same pass with the reader skipping white space between elements, as the data reader does.</summary>
    [Benchmark]
    public int ReadPlainXmlReaderSkippingWhitespace()
    {
        using var reader = XmlReader.Create(new StringReader(text), SkippingSettings);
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
    public AppData? ReadKorvane() => DataXml.Read<AppData>(text).Value;

    [Benchmark]
    public object? ReadXmlSerializer()
    {
        using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
        return serializer.Deserialize(reader);
    }

    [Benchmark]
    public int WriteKorvane() => DataXml.ToFileBytes(data).Length;

    [Benchmark]
    public long WriteXmlSerializer()
    {
        using var stream = Serialize(serializerData);
        return stream.Length;
    }

    private MemoryStream Serialize(XAppData value)
    {
        var stream = new MemoryStream();
        using (var writer = XmlWriter.Create(stream, new XmlWriterSettings { Indent = true, IndentChars = "\t", Encoding = new UTF8Encoding(true) }))
        {
            serializer.Serialize(writer, value);
        }

        return stream;
    }
}
