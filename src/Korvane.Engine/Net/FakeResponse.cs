namespace Korvane.Engine;

/// <summary>What a <see cref="FakeWebTransport"/> answers for one address.</summary>
public sealed class FakeResponse
{
    public int StatusCode { get; init; } = 200;

    public byte[] Body { get; init; } = [];

    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>Announce no length, as a server streaming without Content-Length does.</summary>
    public bool OmitLength { get; init; }

    /// <summary>Fail without a response (refused connection, time-out …) with <see cref="Error"/>.</summary>
    public WebRequestResult? Failure { get; init; }

    public string Error { get; init; } = "Cannot connect to destination host";

    /// <summary>Deliver this many bytes of the body, then go silent until aborted.</summary>
    public long? StallAfter { get; init; }

    public static FakeResponse Ok(byte[] body) => new() { Body = body };

    public static FakeResponse Status(int status) => new() { StatusCode = status, Body = "error"u8.ToArray() };

    public static FakeResponse Fail(WebRequestResult failure, string error) => new() { Failure = failure, Error = error };
}
