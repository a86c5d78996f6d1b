/*
 * Add stores findings until the limit is reached, then keeps only their number and whether one was
 * an error, which ToList turns into a closing summary entry. HasErrors also covers findings that
 * were not stored.
 */
using System.Globalization;

namespace Korvane.Data.Xml;

/// <summary>Collects findings up to a limit, then only counts the rest.</summary>
internal sealed class DataDiagnostics(int limit)
{
    private readonly List<DataDiagnostic> _items = [];
    private int _dropped;
    private bool _droppedError;

    public bool HasErrors { get; private set; }

    public void Add(DataDiagnosticSeverity severity, int line, int column, string message)
    {
        HasErrors |= severity == DataDiagnosticSeverity.Error;
        if (_items.Count < limit)
        {
            _items.Add(new DataDiagnostic(severity, line, column, message));
            return;
        }

        _dropped++;
        _droppedError |= severity == DataDiagnosticSeverity.Error;
    }

    public List<DataDiagnostic> ToList()
    {
        var list = new List<DataDiagnostic>(_items);
        // With a limit of 2 and five findings, the result has three entries, the last reporting 3
        // more.
        if (_dropped > 0)
        {
            list.Add(new DataDiagnostic(
                _droppedError ? DataDiagnosticSeverity.Error : DataDiagnosticSeverity.Warning,
                0,
                0,
                string.Create(CultureInfo.InvariantCulture, $"{_dropped} more findings not listed.")));
        }

        return list;
    }
}
