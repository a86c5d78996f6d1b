namespace Korvane.Platform.Web;

/// <summary>The browser answered a command with an error, or ended before it answered.</summary>
public sealed class DevToolsException : Exception
{
    public DevToolsException()
    {
    }

    public DevToolsException(string message)
        : base(message)
    {
    }

    public DevToolsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
