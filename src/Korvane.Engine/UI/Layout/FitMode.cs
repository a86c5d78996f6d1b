namespace Korvane.Engine;

public enum FitMode
{
    /// <summary>The size on this axis is left alone.</summary>
    Unconstrained,

    MinSize,

    PreferredSize,
}
