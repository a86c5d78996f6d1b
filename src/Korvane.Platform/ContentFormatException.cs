namespace Korvane.Platform;

/// <summary>
/// A file we own (content package, target dataset, model) that is refused: malformed, too large,
/// unsafe or of a newer format. The message says which file and what is wrong with it.
/// </summary>
public class ContentFormatException : Exception
{
    public ContentFormatException()
    {
    }

    public ContentFormatException(string message)
        : base(message)
    {
    }

    public ContentFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
