namespace Korvane.Data.Xml;

/// <summary>What reading a document gave: the object, and every finding with its line and column.</summary>
public sealed class DataReadResult<T>
    where T : class
{
    private readonly Dictionary<object, (int Line, int Column)>? _positions;

    internal DataReadResult(T? document, IReadOnlyList<DataDiagnostic> diagnostics, Dictionary<object, (int Line, int Column)>? positions)
    {
        Document = document;
        Diagnostics = diagnostics;
        _positions = positions;
        HasErrors = diagnostics.Any(d => d.IsError);
    }

    /// <summary>The document when it read without errors; otherwise null.</summary>
    public T? Value => HasErrors ? null : Document;

    /// <summary>What was read, even with errors in some values; null when the document could not be read at all.</summary>
    public T? Document { get; }

    public IReadOnlyList<DataDiagnostic> Diagnostics { get; }

    public bool HasErrors { get; }

    /// <summary>Where the element of an object read from the document begins (when positions were asked for).</summary>
    public bool TryGetPosition(object item, out int line, out int column)
    {
        if (_positions is not null && item is not null && _positions.TryGetValue(item, out var at))
        {
            (line, column) = at;
            return true;
        }

        (line, column) = (0, 0);
        return false;
    }
}
