/*
 * Exercises reading and writing of data objects as XML, from text and from files, through one
 * serializer per test. Problems in reading are expected as a null result, with a line in the trace
 * writer when the text was there but could not be used; problems in writing are expected as
 * exceptions. The trace is therefore checked beside the result, and an empty one means that the
 * serializer had nothing to report. File tests work in a folder with a random name, which Dispose
 * removes.
 */
using System.Text;
using Korvane.Data;

namespace Korvane.Tests.Data;

public sealed class XmlDataSerializerTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's files. The folder
    /// is not created here, so Dispose has to check that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvane-serializer-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _trace = new();
    private readonly XmlDataSerializer _serializer;

    public XmlDataSerializerTests()
    {
        _serializer = new XmlDataSerializer(_trace);
    }

    public void Dispose()
    {
        _trace.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// The three kinds of noise are a byte order mark with blank space, stray text before the first
    /// element, and a declaration naming an encoding that no longer matters once the text is a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF  \n<AppData name=\"a\" />")]
    [InlineData("garbage before<AppData name=\"a\" />")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-16\"?><AppData name=\"a\" />")]
    public void Leading_noise_is_dropped_before_reading(string text)
    {
        Assert.Equal("a", _serializer.LoadFromText<AppData>(text)!.Name);
        Assert.Empty(_trace.ToString());
    }

    [Theory]
    [InlineData("<transaction user=\"a\" /><transaction user=\"b\" />")]
    [InlineData("<TransactionLog><transaction user=\"a\" /><transaction user=\"b\" /></TransactionLog>")]
    [InlineData("<!-- saved --><TransactionLog><transaction user=\"a\" /><transaction user=\"b\" /></TransactionLog>")]
    [InlineData("<?xml version=\"1.0\"?><TransactionLog><transaction user=\"a\" /><transaction user=\"b\" /></TransactionLog>")]
    public void A_fragment_of_siblings_or_a_whole_document_reads_under_the_given_root(string text)
    {
        // A whole document without its declaration is not wrapped a second time (it would read as empty).
        var log = _serializer.LoadFromText<TransactionLog>(text, "TransactionLog");

        Assert.Equal(["a", "b"], log!.Transactions.Select(t => t.User));
    }

    [Fact]
    public void A_declared_document_whose_root_is_not_the_given_name_gives_nothing_and_one_trace_line()
    {
        // With a declaration the text counts as a whole document, so "Other" is demanded as its
        // root and not wrapped around it.
        var result = _serializer.LoadFromText<AppData>("<?xml version=\"1.0\"?><AppData />", "Other");

        Assert.Null(result);
        Assert.Single(_trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("<Other>", _trace.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Null and empty text mean that there is nothing to read, and stay silent. Text without an
    /// element, a tag that is never closed and a sound document with another type's root all give
    /// null too, but are traced.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("no element at all", true)]
    [InlineData("<AppData><scenes></AppData>", true)]
    [InlineData("<TransactionLog />", true)]
    public void Unreadable_text_gives_nothing_and_only_a_malformed_one_leaves_a_trace(string? text, bool traced)
    {
        Assert.Null(_serializer.LoadFromText<AppData>(text));
        Assert.Equal(traced, _trace.ToString().Length > 0);
    }

    /// <summary>
    /// Covers an inline entity, an external DTD and an external entity. The refusal has to come
    /// from the DTD itself, so the trace must name it; a null result alone could have some other
    /// cause.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE AppData [<!ENTITY x \"boom\">]><AppData name=\"&x;\" />")]
    [InlineData("<!DOCTYPE AppData SYSTEM \"file:///etc/passwd\"><AppData />")]
    [InlineData("<!DOCTYPE AppData [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><AppData name=\"&x;\" />")]
    public void Documents_with_a_dtd_are_refused(string text)
    {
        Assert.Null(_serializer.LoadFromText<AppData>(text));
        Assert.Contains("DTD", _trace.ToString(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_missing_file_gives_nothing_without_a_trace()
    {
        Assert.Null(_serializer.LoadAtPath<AppData>(Path.Combine(_folder, "none.xml")));
        Assert.Empty(_trace.ToString());
    }

    [Fact]
    public void Saving_to_a_file_url_writes_the_plain_path_and_loads_back()
    {
        var path = Path.Combine(_folder, "sub", "appdata.xml");
        // Neither the folder nor its "sub" folder exists yet, so saving has to create the whole
        // path as well as strip the scheme.
        _serializer.SaveToPath(DataSamples.Rich(), "file://" + path);

        var bytes = File.ReadAllBytes(path);
        // The file starts with the three bytes of the UTF-8 byte order mark.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(
            Korvane.Data.Xml.DataJson.ToJson(DataSamples.Rich()),
            Korvane.Data.Xml.DataJson.ToJson(_serializer.LoadAtPath<AppData>(path)));
    }

    /// <summary>
    /// The cases are a control character, a high and a low surrogate without their partner, and a
    /// noncharacter. They are passed as numbers because a lone surrogate does not survive as text
    /// in an attribute.
    /// </summary>
    [Theory]
    [InlineData(0x0001)]
    [InlineData(0xD800)]
    [InlineData(0xDC00)]
    [InlineData(0xFFFE)]
    public void A_failed_save_leaves_the_previous_file_intact_and_passes_the_error_on(int character)
    {
        var name = "bad " + (char)character + " name";
        var path = Path.Combine(_folder, "appdata.xml");
        _serializer.SaveToPath(new AppData { Name = "old" }, path);
        var before = File.ReadAllBytes(path);

        // Characters that XML 1.0 cannot hold are refused before anything is written.
        Assert.ThrowsAny<ArgumentException>(() => _serializer.SaveToPath(new AppData { Name = name }, path));
        // Saving to text refuses the same names, so the check does not depend on a file being
        // involved.
        Assert.ThrowsAny<ArgumentException>(() => _serializer.SaveToText(new AppData { Name = name }));

        Assert.Equal(before, File.ReadAllBytes(path));
        // A single file in the folder shows that the failed save left no temporary file beside the
        // old one.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Save_to_text_and_load_from_text_agree()
    {
        var text = _serializer.SaveToText(DataSamples.Rich());

        // The declaration says utf-16 because the target is a .NET string, while a saved file is
        // UTF-8.
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", text, StringComparison.Ordinal);
        Assert.Equal("Sample", _serializer.LoadFromText<AppData>(text)!.Name);
    }

    [Fact]
    public void A_root_name_is_used_for_writing_and_required_for_reading()
    {
        var text = _serializer.SaveToText(new FileDefinition("a.png"), "image_file");

        Assert.Contains("<image_file ", text, StringComparison.Ordinal);
        Assert.Equal("a.png", _serializer.LoadFromText<FileDefinition>(text, "image_file")!.FilePath);
        // Without the root name the reader expects the type's own root, so the same text that was
        // just read gives null.
        Assert.Null(_serializer.LoadFromText<FileDefinition>(text));
    }

    [Fact]
    public void A_file_in_another_encoding_with_a_mark_reads()
    {
        var path = Path.Combine(_folder, "le.xml");
        Directory.CreateDirectory(_folder);
        // The text has no declaration, so the byte order mark is the only sign of its encoding.
        // The "é" would come out wrong if the bytes were taken for UTF-8.
        File.WriteAllText(path, "<AppData name=\"é\" />", new UnicodeEncoding(bigEndian: false, byteOrderMark: true));

        Assert.Equal("é", _serializer.LoadAtPath<AppData>(path)!.Name);
    }
}
