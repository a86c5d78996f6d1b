using Korvane.Engine;

namespace Korvane.Platform.Analytics;

/// <summary>What a <see cref="HitSender"/> is started with.</summary>
public sealed record HitSenderOptions
{
    /// <summary>The collector's base address: hits go to "/collect" below it, batches to "/batch".</summary>
    public required string Endpoint { get; init; }

    public required string TrackingId { get; init; }

    public required string ClientId { get; init; }

    public string ApplicationName { get; init; } = string.Empty;

    public string ApplicationVersion { get; init; } = string.Empty;

    /// <summary>Send to the secure form of the address (https).</summary>
    public bool UseHttps { get; init; }

    /// <summary>The offline queue file; empty: the queue lives in memory only.</summary>
    public string QueuePath { get; init; } = string.Empty;

    public IWebTransport Transport { get; init; } = WebTransport.Default;
}
