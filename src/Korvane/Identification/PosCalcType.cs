namespace Korvane.Identification;

/// <summary>How a position helper lays out its cells.</summary>
public enum PosCalcType
{
    HandPlaced = 0,
    Circle = 1,
    Grid = 2,
    Line = 3,
}
