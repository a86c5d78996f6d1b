namespace Korvane.Platform.Links;

public enum ListenOutcome
{
    /// <summary>This player listens now.</summary>
    Listening,

    /// <summary>A live player of the same data folder listens already.</summary>
    AnotherListens,

    /// <summary>The socket's folder or file cannot be used (the problem says why).</summary>
    Failed,
}
