namespace Korvane.Platform.Tracking;

public enum ObserverKind
{
    /// <summary>A picture found by its appearance.</summary>
    ImageTarget = 0,

    /// <summary>A picture that also carries an instance value printed into it (one design, many copies).</summary>
    Marker = 1,
}
