using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Core;

/// <summary>The media manager (recording, capture, review) as the application manager reaches it.</summary>
public interface IMediaManager : IManagerBehaviour
{
    /// <summary>The media review is open (a resume then leaves the application paused).</summary>
    bool IsReviewOpen { get; }

    Event OnImageCaptured { get; }

    Event OnImageSaved { get; }

    Event OnImageShared { get; }

    Event OnVideoCaptured { get; }

    Event OnVideoSaved { get; }

    Event OnVideoShared { get; }

    void HandleDataLoaded(AppData data);

    void HandleAppStarted();

    void HandleAppToggled(bool running);

    /// <summary>What the navigation bar's photo button does: a photo of the view, with the watermark.</summary>
    void TakePhoto();

    /// <summary>What the navigation bar's video button does: starts a recording, or stops the one under way.</summary>
    void ToggleRecording();

    /// <summary>A recording is under way (asked for and not yet stopped).</summary>
    bool IsRecording { get; }
}
