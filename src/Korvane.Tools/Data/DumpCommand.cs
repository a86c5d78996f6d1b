/*
 * Prints a data document as JSON. Run loads the text through DocumentSource, parses it with
 * DataXml.ReadAny and sends the diagnostics to the error writer, so the normal output holds
 * nothing but JSON and can be compared or piped.
 */
using System.CommandLine;
using Korvane.Data.Xml;

namespace Korvane.Tools.Data;

/// <summary>"korvane data dump FILE": the parsed document as JSON, every field under its name in code.</summary>
internal static class DumpCommand
{
    public static Command Create(ToolConsole console)
    {
        var file = new Argument<string>("FILE") { Description = "The document to read." };
        var command = new Command("dump", "Print the parsed document as JSON (fields under their names in code, each object with its \"$type\"), for comparing documents field by field.") { file };
        command.SetAction(result => Run(result.GetValue(file)!, console));
        return command;
    }

    /// <summary>
    /// Diagnostics alone do not fail the command: as long as parsing gives a value, it is printed
    /// and the result is Success.
    /// </summary>
    public static int Run(string file, ToolConsole console)
    {
        var (text, exitCode) = DocumentSource.Load(file, allowUrl: false, console);
        if (text is null)
        {
            return exitCode;
        }

        var result = DataXml.ReadAny(text);
        DocumentSource.WriteDiagnostics(file, result.Diagnostics, console.Error);
        if (result.Value is null)
        {
            return ExitCodes.Errors;
        }

        console.Output.WriteLine(DataJson.ToJson(result.Value));
        return ExitCodes.Success;
    }
}
