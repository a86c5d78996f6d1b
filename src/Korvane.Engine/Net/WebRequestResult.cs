namespace Korvane.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No answer: refused or failed connection, a broken or truncated body, an unreadable local file.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with a status of 400 or more, or with a redirect that leads nowhere.</summary>
    ProtocolError = 3,

    /// <summary>The body arrived but could not be stored or decoded.</summary>
    DataError = 4,

    /// <summary>The connect, stall or overall time-out ran out.</summary>
    TimedOut = 5,

    Aborted = 6,

    /// <summary>The body was longer than <see cref="WebRequest.MaxBodyBytes"/>: it was cut off there.</summary>
    TooLarge = 7,

    /// <summary>A redirect led to an address the request's <see cref="WebRequest.AddressCheck"/> refuses, or went on too long.</summary>
    Refused = 8,
}
