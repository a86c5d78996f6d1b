namespace Korvane.Platform.Links;

/// <summary>How <c>LinkListener.Listen</c> ended: listening (with the listener), another player listens, or a problem.</summary>
public sealed record ListenResult(ListenOutcome Outcome, LinkListener? Listener, string? Problem)
{
    internal static ListenResult Failed(string problem) => new(ListenOutcome.Failed, null, problem);
}
