/*
 * Rewrites a data document in its canonical XML form. Run loads the text through DocumentSource,
 * parses it with DataXml.ReadAny and turns the resulting object back into bytes, which go to the
 * console or to a file. Diagnostics go to the error writer, so printed XML stays free of them.
 */
using System.CommandLine;
using System.Text;
using Korvane.Data.Xml;
using Korvane.Engine;

namespace Korvane.Tools.Data;

/// <summary>"korvane data format FILE [-o OUT]": the canonical XML form of a document.</summary>
internal static class FormatCommand
{
    public static Command Create(ToolConsole console)
    {
        var file = new Argument<string>("FILE") { Description = "The document to read." };
        var output = new Option<string?>("--output", "-o") { Description = "Write the file form (UTF-8 with a byte-order mark) here instead of printing it; may be FILE itself." };
        var command = new Command("format", "Write the canonical XML form of a document: every field in its order, defaults included, one tab per level.") { file, output };
        command.SetAction(result => Run(result.GetValue(file)!, result.GetValue(output), console));
        return command;
    }

    public static int Run(string file, string? output, ToolConsole console)
    {
        var (text, exitCode) = DocumentSource.Load(file, allowUrl: false, console);
        if (text is null)
        {
            return exitCode;
        }

        var result = DataXml.ReadAny(text);
        DocumentSource.WriteDiagnostics(file, result.Diagnostics, console.Error);
        // Without a parsed object nothing is written, so an existing output file keeps its
        // content.
        if (result.Value is not { } document)
        {
            return ExitCodes.Errors;
        }

        // The root element names the document's class, so the class gives the root back.
        var rootName = document.GetType().Name;
        try
        {
            // An empty output name counts as none and prints the document.
            if (string.IsNullOrEmpty(output))
            {
                // Printed text leaves out the byte-order mark, which would otherwise show up as a
                // stray character at its start.
                console.Output.Write(Encoding.UTF8.GetString(DataXml.ToFileBytes(document, rootName, byteOrderMark: false)));
                console.Output.WriteLine();
            }
            else
            {
                // The input has been read in full by now and the new bytes are complete before
                // writing begins, so output may name the input file.
                AtomicFile.WriteAllBytes(output, DataXml.ToFileBytes(document, rootName));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            console.Error.WriteLine($"{output ?? file}: {e.Message}");
            return ExitCodes.Errors;
        }

        return ExitCodes.Success;
    }
}
