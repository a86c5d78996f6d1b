namespace Korvane.Platform.Analytics;

/// <summary>A hit waiting in the queue: its number in the queue, when it was made (Unix milliseconds) and its fields as a query text.</summary>
public sealed record QueuedHit(long Sequence, long CreatedAt, string Payload);
