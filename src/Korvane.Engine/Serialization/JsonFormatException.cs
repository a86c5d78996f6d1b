namespace Korvane.Engine;

/// <summary>
/// A JSON document that is valid JSON but not what its reader expects, with the JSON path of the
/// value at fault ("$.prints[2].size") and what is wrong with it.
/// </summary>
public sealed class JsonFormatException : Exception
{
    public JsonFormatException(string path, string problem)
        : base($"{path}: {problem}")
    {
        Path = path;
        Problem = problem;
    }

    public JsonFormatException()
        : this("$", "not what was expected")
    {
    }

    public JsonFormatException(string message)
        : this("$", message)
    {
    }

    public JsonFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
        Path = "$";
        Problem = message;
    }

    /// <summary>Where the fault is, from "$" for the whole document.</summary>
    public string Path { get; }

    /// <summary>What is wrong there, without the path.</summary>
    public string Problem { get; }
}
