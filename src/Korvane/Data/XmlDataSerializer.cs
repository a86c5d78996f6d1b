using Korvane.Data.Xml;
using Korvane.Engine;

namespace Korvane.Data;

/// <summary>
/// The XML form of data documents. Loading never fails loudly: a missing file or an empty text
/// gives nothing, and an unreadable document gives nothing with one line about it on the trace
/// (standard output unless another writer is given). Saving passes its errors on.
/// </summary>
public sealed class XmlDataSerializer(TextWriter? trace = null) : IDataSerializer
{
    public T? LoadAtPath<T>(string path, string? rootAttribute = null)
        where T : class
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return null;
        }

        string text;
        try
        {
            // Reads UTF-8 and drops a byte-order mark.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Trace($"{typeof(T).Name}: {e.Message}");
            return null;
        }

        return LoadFromText<T>(text, rootAttribute);
    }

    public T? LoadFromText<T>(string? text, string? rootAttribute = null)
        where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var result = DataXml.Read<T>(text, rootAttribute);
        if (result.Value is { } value)
        {
            return value;
        }

        var error = result.Diagnostics.FirstOrDefault(d => d.IsError);
        Trace($"{typeof(T).Name}: {error?.ToString() ?? "the document could not be read"}");
        return null;
    }

    /// <summary>
    /// Writes the file form (UTF-8 with a byte-order mark, tab indentation) through a temporary
    /// file renamed into place, so a failed save leaves the previous file intact. "file://" is
    /// taken out of the path.
    /// </summary>
    public void SaveToPath<T>(T obj, string path, string? rootAttribute = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var plain = path.Replace("file://", string.Empty, StringComparison.Ordinal);
        var bytes = DataXml.ToFileBytes(obj, rootAttribute);
        AtomicFile.WriteAllBytes(plain, bytes);
    }

    public string SaveToText<T>(T obj, string? rootAttribute = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        return DataXml.ToText(obj, rootAttribute);
    }

    private void Trace(string line)
    {
        if (Log.Enabled)
        {
            (trace ?? Console.Out).WriteLine(line);
        }
    }
}
