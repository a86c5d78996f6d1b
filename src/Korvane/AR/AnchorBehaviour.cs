using Korvane.Data;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>A surface anchor: the trackable that content placed on a ground plane follows.</summary>
public class AnchorBehaviour : TrackableBehaviour
{
#pragma warning disable IDE1006 // the events keep the names scene set-up binds
    public TrackableEvent onAnchorRequested { get; } = new();

    public TrackableEvent onAnchorAnchored { get; } = new();
#pragma warning restore IDE1006

    public static AnchorBehaviour Create(AnchorDefinition definition, Transform? parent) => throw new NotImplementedException();
}
