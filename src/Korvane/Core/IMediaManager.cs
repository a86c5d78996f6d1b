using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Core;

/// <summary>The media manager (recording, capture, review) as the application manager reaches it.</summary>
public interface IMediaManager : IManagerBehaviour
{
    /// <summary>The media review is open (a resume then leaves the application paused).</summary>
    bool IsReviewOpen { get; }

#pragma warning disable IDE1006 // the events keep the names scene set-up binds
    Event onImageCaptured { get; }

    Event onImageSaved { get; }

    Event onImageShared { get; }

    Event onVideoCaptured { get; }

    Event onVideoSaved { get; }

    Event onVideoShared { get; }
#pragma warning restore IDE1006

    void HandleDataLoaded(AppData data);

    void HandleAppStarted();

    void HandleAppToggled(bool running);
}
