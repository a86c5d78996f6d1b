using System.Globalization;
using Korvane.Data;
using Korvane.Data.Xml;

namespace Korvane.Tools.Stamps;

/// <summary>
/// Stamps the document of a data folder with the files beside it: each file definition whose file
/// changed takes its new hash, size and version (<see cref="FileStamper"/>), in place in the text,
/// which is otherwise left as it was; nothing is written when every stamp is current.
/// </summary>
internal static class DataStamp
{
    /// <summary>Stamps one folder's document; writes what changed to output and faults to error. False when anything was wrong.</summary>
    public static bool Run(DataFolder folder, ToolConsole console)
    {
        var document = DataDocumentText.Load(folder.DocumentPath);
        var shown = folder.DocumentPath;
        if (document.Read.Value is not { } data)
        {
            Korvane.Tools.Data.DocumentSource.WriteDiagnostics(shown, document.Read.Diagnostics, console.Error);
            console.Error.WriteLine($"{shown}: not stamped, the document does not read");
            return false;
        }

        var changes = new List<StampChange>();
        var missing = 0;
        var current = 0;
        var skipped = 0;
        foreach (var measure in FileMeasure.All(data, folder))
        {
            if (measure.Problem is { } problem)
            {
                missing++;
                Report(console.Error, shown, document.PositionOf(measure.File.File), "error", problem);
            }
            else if (measure.Stamp is not { } stamp)
            {
                skipped++;
            }
            else if (FileStamper.Apply(measure.File.File, stamp) is { } change)
            {
                changes.Add(change);
            }
            else
            {
                current++;
            }
        }

        if (changes.Count > 0)
        {
            Write(document, data, changes, console);
            foreach (var change in changes)
            {
                console.Output.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{shown}: {change.File.FilePath}: {(change.HashChanged ? "changed" : "stamped")}, version {change.OldVersion} -> {change.Version}, {change.Size} bytes"));
            }
        }

        var summary = string.Create(CultureInfo.InvariantCulture, $"{shown}: {changes.Count} stamped, {current} current");
        summary += missing > 0 ? string.Create(CultureInfo.InvariantCulture, $", {missing} missing") : string.Empty;
        summary += skipped > 0 ? string.Create(CultureInfo.InvariantCulture, $", {skipped} not built in") : string.Empty;
        console.Output.WriteLine(summary);
        return missing == 0;
    }

    /// <summary>
    /// The changed attributes set in the text where they stand. Should the text not take them
    /// (an element not found where the reader saw it), the document is written in its canonical
    /// form instead, which holds the same data.
    /// </summary>
    private static void Write(DataDocumentText document, AppData data, IReadOnlyList<StampChange> changes, ToolConsole console)
    {
        var editor = new StartTagEditor(document.Text);
        var placed = true;
        foreach (var change in changes)
        {
            placed &= document.PositionOf(change.File) is { } at && editor.Set(at.Line, at.Column, Attributes(change));
        }

        var text = placed ? editor.ToString() : null;
        if (text is not null && ReadsAs(text, data))
        {
            document.Replace(text);
            return;
        }

        console.Error.WriteLine($"{document.Path}: warning: the stamps could not be set in place; the document is written in its canonical form");
        Korvane.Engine.AtomicFile.WriteAllBytes(document.Path, DataXml.ToFileBytes(data));
    }

    private static (string, string)[] Attributes(StampChange change) =>
    [
        ("file_version", change.Version.ToString(CultureInfo.InvariantCulture)),
        ("size", change.Size.ToString(CultureInfo.InvariantCulture)),
        ("hash", change.Hash),
    ];

    /// <summary>Whether the edited text reads back with exactly the stamps given to the data.</summary>
    private static bool ReadsAs(string text, AppData data)
    {
        var again = DataXml.Read<AppData>(text);
        if (again.Value is not { } read)
        {
            return false;
        }

        var expected = StampedFile.Of(data);
        var actual = StampedFile.Of(read);
        return expected.Count == actual.Count && expected.Zip(actual).All(p =>
            p.First.File.FilePath == p.Second.File.FilePath
            && p.First.File.FileVersion == p.Second.File.FileVersion
            && p.First.File.FileSize == p.Second.File.FileSize
            && p.First.File.Hash == p.Second.File.Hash);
    }

    internal static void Report(TextWriter writer, string file, (int Line, int Column)? at, string severity, string message)
    {
        var (line, column) = at ?? (0, 0);
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}:{line}:{column}: {severity}: {message}"));
    }
}
