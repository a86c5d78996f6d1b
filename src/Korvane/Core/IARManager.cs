using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Core;

/// <summary>The AR manager as start-up and the application manager reach it: its trackables, broadcasts and per-frame placement.</summary>
public interface IARManager : IManagerBehaviour
{
    /// <summary>The image targets, in data order.</summary>
    IReadOnlyList<LoadableBehaviour> Targets { get; }

    /// <summary>The target sets, in data order.</summary>
    IReadOnlyList<LoadableBehaviour> TargetSets { get; }

    Event<LoadableBehaviour> OnTargetSetEnabled { get; }

    Event<LoadableBehaviour> OnTrackingFound { get; }

    Event OnSearchTimedOut { get; }

    /// <summary>Delivers the event to every trackable (ignored until the manager's data is loaded).</summary>
    void BroadcastEvent(string eventName);

    void UpdateTrackablePositions();

    void UpdateAttachedContent();

    void HandleDataLoaded(AppData data);

    void HandleAppStarted();

    void HandleAppToggled(bool running);

    /// <summary>The AR platform failed to initialise: the user is told, and the application goes on without AR.</summary>
    void HandlePlatformFailed()
    {
    }
}
