namespace Korvane.Platform.Links;

/// <summary>How sending a link ended; <see cref="Problem"/> says why it was refused.</summary>
public sealed record SendResult(SendOutcome Outcome, string? Problem);
