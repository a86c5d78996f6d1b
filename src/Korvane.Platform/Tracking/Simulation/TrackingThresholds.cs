namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// When the simulated camera tracks a print: enough of its area inside the view, seen at a usable
/// angle (between its face's normal and the line to the camera), and from a usable distance. The
/// distances are for a print of <see cref="ReferenceSize"/> and scale with the print's larger side.
/// </summary>
public sealed class TrackingThresholds
{
    /// <summary>Share of the print's area inside the view, 0–1.</summary>
    public float MinCoverage { get; init; } = 0.3f;

    /// <summary>Degrees.</summary>
    public float MaxAngle { get; init; } = 70f;

    public float MinDistance { get; init; } = 0.05f;

    public float MaxDistance { get; init; } = 3f;

    /// <summary>Larger side, in metres, of the print the distances are given for.</summary>
    public float ReferenceSize { get; init; } = 0.2f;

    public (float Min, float Max) DistancesFor(float largerSide)
    {
        var factor = largerSide / ReferenceSize;
        return (MinDistance * factor, MaxDistance * factor);
    }
}
