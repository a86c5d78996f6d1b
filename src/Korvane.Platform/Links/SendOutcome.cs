namespace Korvane.Platform.Links;

public enum SendOutcome
{
    /// <summary>The running player took the link.</summary>
    Delivered,

    /// <summary>No player of this data folder runs (nothing listens, or only a dead player's socket is left).</summary>
    NoneRunning,

    /// <summary>The link was not delivered: too long, turned away, or no answer.</summary>
    Refused,
}
