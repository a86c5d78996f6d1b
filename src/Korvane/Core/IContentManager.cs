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

    Event<LoadableBehaviour> OnContentPlaced { get; }

    Event<LoadableBehaviour> OnContentEnabled { get; }

    Event<LoadableBehaviour> OnContentDisabled { get; }

    Event<LoadableBehaviour> OnContentAnchored { get; }

    Event<LoadableBehaviour> OnContentPlacementRequested { get; }

    Event OnContentPlacementCancelled { get; }

    Event<LoadableBehaviour> OnContentCentered { get; }

    Event OnContentLoadFailed { get; }

    /// <summary>Content package behaviours that are not loaded and whose latest revision is not cached.</summary>
    List<LoadableBehaviour> GetUncachedBundles();

    /// <summary>Delivers the event to every augmentation (ignored until the manager's data is loaded).</summary>
    void BroadcastEvent(string eventName);

    void UpdateContentPositions();

    void HandleDataLoaded(AppData data);

    void HandleAppStarted();

    void HandleAppToggled(bool running);
}
