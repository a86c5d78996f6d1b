/*
 * Feeds damaged XML to the readers and checks that they answer with a result and diagnostics
 * instead of an exception. Corpus combines truncations, hand-written faults, oversized or deeply
 * nested input, and seeded random damage to a valid sample. One theory sends these texts through
 * DataXml.Read, DataXml.ReadAny and XmlDataSerializer, and checks that value and errors agree.
 * Further tests pin exact positions, the nesting limit, the cap on findings and the handling of
 * malformed bytes in a file.
 */
using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;

namespace Korvane.Tests.Data;

/// <summary>A corpus generated from a valid document: every damaged form must give a result, never an exception.</summary>
public class DataXmlFuzzTests
{
    /// <summary>
    /// Serialised once and shared by the corpus and the truncation test; strings are immutable, so
    /// no case can spoil it for another.
    /// </summary>
    private static readonly string Valid = DataXml.ToText(DataSamples.Rich());

    public static TheoryData<string, string> Corpus()
    {
        var corpus = new TheoryData<string, string>();
        // The fixed seed gives the same random cases on each run, so a failing "mutation 12" can
        // be repeated. The draws happen in sequence, so an extra one early on changes the cases
        // after it.
        var random = new Random(1234);

        // The step is an integer division, so the sample must have at least 60 characters for the
        // loop to advance. With 6000 characters it cuts at 1, 101, 201 and so on up to 5901, which
        // makes 60 cases.
        for (var cut = 1; cut < Valid.Length; cut += Valid.Length / 60)
        {
            corpus.Add($"truncated at {cut}", Valid[..cut]);
        }

        corpus.Add("mis-nested", "<AppData><scenes><scene></scenes></scene></AppData>");
        corpus.Add("closing an unopened element", "<AppData></scenes></AppData>");
        corpus.Add("two roots", "<AppData /><AppData />");
        corpus.Add("unclosed attribute", "<AppData name=\"a />");
        corpus.Add("bad entity", "<AppData name=\"&nope;\" />");
        corpus.Add("control character", "<AppData name=\"\u0001\" />");
        corpus.Add("lone surrogate", "<AppData name=\"\uD800\" />");
        corpus.Add("undeclared prefix", "<AppData><augmentations><augmentation><content xsi:type=\"TemplateInstance\" /></augmentation></augmentations></AppData>");
        corpus.Add("wrong types", "<AppData revision=\"x\"><settings target_frame_rate=\"1e3\" use_webview=\"maybe\" instructions_timeout=\"--1\" /><bundles><bundle><download_timeout><x/>q</download_timeout></bundle></bundles></AppData>");
        // Tests size and overflow together: a name of four million characters and a revision of a
        // million digits, far beyond an integer type's range.
        corpus.Add("huge attribute", "<AppData name=\"" + new string('x', 4_000_000) + "\" revision=\"" + new string('9', 1_000_000) + "\" />");
        corpus.Add("huge number of unknown attributes", "<AppData " + string.Join(' ', Enumerable.Range(0, 20_000).Select(i => $"a{i}=\"1\"")) + " />");
        // The content elements are never closed, so a reader that recursed without a limit would
        // go 50,000 levels deep before it met the error.
        corpus.Add("deep nesting", "<AppData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"><augmentations><augmentation>"
            + string.Concat(Enumerable.Repeat("<content xsi:type=\"TemplateDefinition\">", 50_000)) + "</augmentation></augmentations></AppData>");
        corpus.Add("deep unknown nesting", "<AppData>" + string.Concat(Enumerable.Repeat("<x>", 100_000)) + string.Concat(Enumerable.Repeat("</x>", 100_000)) + "</AppData>");
        corpus.Add("billion laughs", "<!DOCTYPE a [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><AppData name=\"&b;\" />");
        corpus.Add("text only", "<");
        corpus.Add("cdata in a definition", "<AppData><![CDATA[<scenes/>]]></AppData>");

        for (var i = 0; i < 60; i++)
        {
            var chars = Valid.ToCharArray();
            for (var flips = random.Next(1, 6); flips > 0; flips--)
            {
                // The 12 passed to Next must equal the number of characters in this string. A flip
                // may hit the same place twice or write the character already there, so a mutated
                // text can still be valid.
                chars[random.Next(chars.Length)] = "<>/\"=&x0 ;:\n"[random.Next(12)];
            }

            corpus.Add($"mutation {i}", new string(chars));
        }

        for (var i = 0; i < 30; i++)
        {
            var start = random.Next(Valid.Length);
            var length = random.Next(1, 200);
            // The length is clamped so the cut stays inside the text: at start 950 of 1000, a
            // drawn length of 120 removes only 50.
            corpus.Add($"cut-out {i}", Valid.Remove(start, Math.Min(length, Valid.Length - start)));
        }

        return corpus;
    }

    /// <summary>
    /// The cases are not required to fail, since some damaged texts still read well. What must hold
    /// is consistency: a value is missing exactly when there are errors, and positions are never
    /// negative, though 0 is allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corpus))]
    public void Damaged_documents_give_a_result_and_never_throw(string name, string text)
    {
        _ = name;
        using var trace = new StringWriter();
        var result = DataXml.Read<AppData>(text);
        var any = DataXml.ReadAny(text, trackPositions: true);
        var fragment = new XmlDataSerializer(trace).LoadFromText<TransactionLog>(text, "TransactionLog");

        Assert.Equal(result.HasErrors, result.Value is null);
        Assert.All(result.Diagnostics, d => Assert.True(d.Line >= 0 && d.Column >= 0));
        Assert.True(result.Value is not null || result.Diagnostics.Any(d => d.IsError));
        Assert.True(any.Value is not null || any.Diagnostics.Any(d => d.IsError));
        Assert.All(any.Diagnostics, d => Assert.True(d.Line >= 0 && d.Column >= 0));

        // The serializer gives nothing exactly when it leaves a line about it.
        Assert.Equal(fragment is null, trace.ToString().Length > 0);
    }

    [Fact]
    public void A_truncated_document_reports_the_line_and_column_where_it_ends()
    {
        var lines = Valid.Split('\n');
        var truncated = string.Join('\n', lines.Take(5));

        var error = Assert.Single(DataXml.Read<AppData>(truncated).Diagnostics, d => d.IsError);

        Assert.Equal(5, error.Line);
        Assert.True(error.Column > 0);
    }

    /// <summary>
    /// The 500 elements are properly closed, so depth is the only thing wrong with this text. The
    /// limit matters because .NET code cannot catch a stack overflow; it would end the whole
    /// process.
    /// </summary>
    [Fact]
    public void Deep_nesting_is_refused_with_an_error_rather_than_overflowing_the_stack()
    {
        var text = "<AppData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\"><augmentations><augmentation>"
            + string.Concat(Enumerable.Repeat("<content xsi:type=\"TemplateDefinition\">", 500))
            + string.Concat(Enumerable.Repeat("</content>", 500)) + "</augmentation></augmentations></AppData>";

        var result = DataXml.Read<AppData>(text);

        Assert.Contains(result.Diagnostics, d => d.IsError && d.Message.Contains("nested", StringComparison.Ordinal));
    }

    /// <summary>
    /// Of 5000 unknown attributes, 1000 are reported one by one and a last finding sums up the
    /// other 4000, hence the count of MaxDiagnostics + 1. A different limit would also change the
    /// expected "4000 more".
    /// </summary>
    [Fact]
    public void Findings_are_capped_so_that_a_hostile_document_cannot_fill_memory()
    {
        var text = "<AppData " + string.Join(' ', Enumerable.Range(0, 5000).Select(i => $"a{i}=\"1\"")) + " />";

        var result = DataXml.Read<AppData>(text);

        Assert.Equal(DataXmlReader.MaxDiagnostics + 1, result.Diagnostics.Count);
        Assert.Contains("4000 more", result.Diagnostics[^1].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A file is read as UTF-8 whatever it holds: each malformed piece becomes one replacement
    /// character, so the document still reads, and no piece can pass for another character (an
    /// overlong quote does not close the attribute).
    /// </summary>
    [Theory]
    [InlineData("FF FE 80", "\uFFFD\uFFFD\uFFFDx")] // bytes that never occur in UTF-8
    [InlineData("C0 A2", "\uFFFD\uFFFDx")] // an overlong form of the quote
    [InlineData("ED A0 80", "\uFFFD\uFFFD\uFFFDx")] // an encoded surrogate
    [InlineData("E2 82", "\uFFFDx")] // a sequence cut short
    public void Bytes_that_are_not_utf8_in_a_file_read_as_replacement_characters(string bytes, string name)
    {
        // The GUID gives each row its own file, so parallel or repeated runs do not collide.
        var path = Path.Combine(Path.GetTempPath(), "korvane-fuzz-" + Guid.NewGuid().ToString("N") + ".xml");
        using var trace = new StringWriter();
        try
        {
            // The document is assembled as bytes because a string could not hold the malformed
            // sequences. The "x" after them shows that decoding picks up again at the next
            // character: for E2 82 the result is one replacement character and then the "x".
            File.WriteAllBytes(path, [.. Encoding.ASCII.GetBytes("<AppData name=\""), .. Convert.FromHexString(bytes.Replace(" ", string.Empty, StringComparison.Ordinal)), .. Encoding.ASCII.GetBytes("x\" />")]);

            Assert.Equal(name, new XmlDataSerializer(trace).LoadAtPath<AppData>(path)?.Name);
            // Replaced bytes are not treated as an error, so the serializer must leave no line in
            // its trace.
            Assert.Empty(trace.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
