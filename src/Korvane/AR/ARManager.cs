using System.Numerics;
using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.AR;

/// <summary>
/// The orchestrator of tracking: creates the target sets and targets from the data, decides which
/// trackers run, routes founds and losses to its listeners and the colour-mark decoder, times the
/// search and forwards placement requests and named events.
/// </summary>
public sealed class ARManager : BaseManager<ARManager>, IARManager
{
#pragma warning disable IDE1006 // the references and events keep the names scene set-up binds
    public Camera? deviceCamera { get; set; }

    public PlatformController? platform { get; set; }

    public HardwareController? hardware { get; set; }

    public IQRCodeDecoder? qrCodeDecoder { get; set; }

    public IZelMarkDecoder? zelMarkDecoder { get; set; }

    public ImageTracker? imageTracker { get; set; }

    public DeviceTracker? deviceTracker { get; set; }

    public SurfaceTracker? surfaceTracker { get; set; }

    public FaceTracker? faceTracker { get; set; }

    /// <summary>Answers whether content is anchored, placed or centred; none until the content manager exists.</summary>
    public IContentState? contentState { get; set; }

    public Event<LoadableBehaviour> onTargetSetEnabled { get; } = new();

    public Event<LoadableBehaviour> onTrackingFound { get; } = new();

    public Event<LoadableBehaviour> onTrackingLost { get; } = new();

    public Event<Vector2> onCameraDampingRequested { get; } = new();

    public Event onSearchTimedOut { get; } = new();

    public BoolEvent onPlacementAllowedValueChanged { get; } = new();
#pragma warning restore IDE1006

    private readonly List<TargetSetBehaviour> _targetSets = [];
    private readonly List<TargetBehaviour> _targets = [];
    private readonly List<TrackableBehaviour> _trackables = [];
    private bool _platformRunning;
    private bool _appRunning;
    private bool _dataLoaded;

    /// <summary>The platform runs, the application runs and is not paused, and the data's objects exist.</summary>
    public bool IsRunning => _platformRunning && _appRunning && _dataLoaded;

    public IReadOnlyList<TargetSetBehaviour> AllTargetSets => _targetSets;

    public IReadOnlyList<TargetBehaviour> AllTargets => _targets;

    public IReadOnlyList<TrackableBehaviour> AllTrackables => _trackables;

    IReadOnlyList<LoadableBehaviour> IARManager.Targets => AllTargets;

    IReadOnlyList<LoadableBehaviour> IARManager.TargetSets => AllTargetSets;

    public TargetSetBehaviour? GetTargetSetBehaviour(CollectionDefinition? definition) => GetTargetSetBehaviour(definition?.id);

    public TargetSetBehaviour? GetTargetSetBehaviour(string? id) => FindById(_targetSets, id);

    public TargetBehaviour? GetTargetBehaviour(TargetDefinition? definition) => GetTargetBehaviour(definition?.id);

    public TargetBehaviour? GetTargetBehaviour(string? id) => FindById(_targets, id);

    public TrackableBehaviour? GetTrackableBehaviour(TrackableDefinition? definition) => GetTrackableBehaviour(definition?.id);

    public TrackableBehaviour? GetTrackableBehaviour(string? id) => FindById(_trackables, id);

    public void BroadcastEvent(string eventName) => BroadcastEvent(eventName, null);

    public void BroadcastEvent(string eventName, string? eventParameter) => throw new NotImplementedException();

    public void UpdateTrackablePositions() => throw new NotImplementedException();

    public void UpdateAttachedContent() => throw new NotImplementedException();

    public void HandleDataLoaded(AppData data) => throw new NotImplementedException();

    public void HandleAppStarted() => throw new NotImplementedException();

    public void HandleAppToggled(bool running) => throw new NotImplementedException();

    public void HandlePlatformEnabled() => throw new NotImplementedException();

    public void HandlePlatformDisabled() => throw new NotImplementedException();

    public void HandleAllContentDisabled() => throw new NotImplementedException();

    public void HandleContentCentered(AugmentationBehaviour content) => throw new NotImplementedException();

    public void HandlePlacementRequested(AugmentationBehaviour content) => throw new NotImplementedException();

    public void HandlePlacementCancelled() => throw new NotImplementedException();

    /// <summary>Sets the three run flags directly, for tests of the parts that only ask whether the AR side runs.</summary>
    internal void SetRunFlags(bool platformRunning, bool appRunning, bool dataLoaded)
    {
        _platformRunning = platformRunning;
        _appRunning = appRunning;
        _dataLoaded = dataLoaded;
    }

    private static T? FindById<T>(List<T> list, string? id)
        where T : LoadableBehaviour
    {
        if (id is null)
        {
            return null;
        }

        foreach (var item in list)
        {
            if (string.Equals(item.data?.id, id, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }
}
