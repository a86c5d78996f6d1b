namespace Korvane.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No answer: refused or failed connection, a broken or truncated body, an unreadable local file.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError = 3,

    /// <summary>The body arrived but could not be stored or decoded.</summary>
    DataError = 4,

    /// <summary>The connect, stall or overall time-out ran out.</summary>
    TimedOut = 5,

    Aborted = 6,
}
