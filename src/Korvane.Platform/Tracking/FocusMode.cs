namespace Korvane.Platform.Tracking;

public enum FocusMode
{
    /// <summary>Fixed focus.</summary>
    Normal = 0,

    /// <summary>One focusing pass, then fixed.</summary>
    TriggeredAuto,

    /// <summary>Focus follows the view.</summary>
    ContinuousAuto,
}
