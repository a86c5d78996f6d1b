namespace Korvane.Engine;

public enum ScrollMovement
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content cannot be moved past its edges; content smaller than the view stays put.</summary>
    Clamped,
}
