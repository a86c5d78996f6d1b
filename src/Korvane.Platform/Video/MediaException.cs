namespace Korvane.Platform.Video;

/// <summary>A media file that cannot be read, played or written, with what went wrong in a user's words.</summary>
public sealed class MediaException : Exception
{
    public MediaException()
    {
    }

    public MediaException(string message)
        : base(message)
    {
    }

    public MediaException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
