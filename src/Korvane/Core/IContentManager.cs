using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Core;

/// <summary>The content manager as start-up and the application manager reach it.</summary>
public interface IContentManager : IManagerBehaviour
{
    /// <summary>The augmentations and content packages, in data order.</summary>
    IReadOnlyList<LoadableBehaviour> ContentBehaviours { get; }

    bool IsAnyContentPlacing { get; }

#pragma warning disable IDE1006 // the events keep the names scene set-up binds
    Event<LoadableBehaviour> onContentPlaced { get; }

    Event<LoadableBehaviour> onContentEnabled { get; }

    Event<LoadableBehaviour> onContentDisabled { get; }

    Event<LoadableBehaviour> onContentAnchored { get; }

    Event<LoadableBehaviour> onContentPlacementRequested { get; }

    Event onContentPlacementCancelled { get; }

    Event<LoadableBehaviour> onContentCentered { get; }

    Event onContentLoadFailed { get; }
#pragma warning restore IDE1006

    /// <summary>Content package behaviours that are not loaded and whose latest revision is not cached.</summary>
    List<LoadableBehaviour> GetUncachedBundles();

    /// <summary>Delivers the event to every augmentation (ignored until the manager's data is loaded).</summary>
    void BroadcastEvent(string eventName);

    void UpdateContentPositions();

    void HandleDataLoaded(AppData data);

    void HandleAppStarted();

    void HandleAppToggled(bool running);
}
