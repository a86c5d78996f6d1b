namespace Korvane.Platform.Tracking;

/// <summary>A target dataset (description or data file) that is refused; the message names the file and the problem.</summary>
public sealed class DatasetException : ContentFormatException
{
    public DatasetException()
    {
    }

    public DatasetException(string message)
        : base(message)
    {
    }

    public DatasetException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
