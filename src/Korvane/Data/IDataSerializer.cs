namespace Korvane.Data;

/// <summary>Reads and writes documents of the data model (application data, transaction logs, any definition).</summary>
public interface IDataSerializer
{
    /// <summary>The document in the file, or nothing when there is none or it cannot be read.</summary>
    T? LoadAtPath<T>(string path, string? rootAttribute = null)
        where T : class;

    /// <summary>The document in the text, or nothing when it is empty or cannot be read.</summary>
    T? LoadFromText<T>(string? text, string? rootAttribute = null)
        where T : class;

    void SaveToPath<T>(T obj, string path, string? rootAttribute = null)
        where T : class;

    string SaveToText<T>(T obj, string? rootAttribute = null)
        where T : class;
}
