namespace Korvane.Services;

/// <summary>The rendering quality a device's profile asks for, as the index of a quality level.</summary>
public enum QualityLevel
{
    VeryLow = 0,
    Low = 1,
    Medium = 2,
    High = 3,
}
