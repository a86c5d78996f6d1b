using System.Globalization;

namespace Korvane.Data.Xml;

/// <summary>Collects findings up to a limit, then only counts the rest.</summary>
internal sealed class DataDiagnostics(int limit)
{
    private readonly List<DataDiagnostic> items = [];
    private int dropped;
    private bool droppedError;

    public bool HasErrors { get; private set; }

    public void Add(DataDiagnosticSeverity severity, int line, int column, string message)
    {
        HasErrors |= severity == DataDiagnosticSeverity.Error;
        if (items.Count < limit)
        {
            items.Add(new DataDiagnostic(severity, line, column, message));
            return;
        }

        dropped++;
        droppedError |= severity == DataDiagnosticSeverity.Error;
    }

    public List<DataDiagnostic> ToList()
    {
        var list = new List<DataDiagnostic>(items);
        if (dropped > 0)
        {
            list.Add(new DataDiagnostic(
                droppedError ? DataDiagnosticSeverity.Error : DataDiagnosticSeverity.Warning,
                0,
                0,
                string.Create(CultureInfo.InvariantCulture, $"{dropped} more findings not listed.")));
        }

        return list;
    }
}
