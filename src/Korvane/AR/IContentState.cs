namespace Korvane.AR;

/// <summary>What the AR side asks of the content manager.</summary>
public interface IContentState
{
    bool IsAnyContentAnchored { get; }

    bool IsAnyContentPlaced { get; }

    bool IsAnyContentCentered { get; }
}
