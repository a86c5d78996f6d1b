using Korvane.Data;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>A surface anchor: the trackable that content placed on a ground plane follows.</summary>
public class AnchorBehaviour : TrackableBehaviour
{
    /// <summary>Nothing raises it; listeners bound at scene set-up are not called.</summary>
    public TrackableEvent OnAnchorRequested { get; } = new();

    /// <summary>Nothing raises it; listeners bound at scene set-up are not called.</summary>
    public TrackableEvent OnAnchorAnchored { get; } = new();

    public static AnchorBehaviour Create(AnchorDefinition definition, Transform? parent) => Create<AnchorBehaviour>(definition, parent);

    /// <summary>An anchor has nothing of its own to download: without this a load (or an enable) of it would never finish.</summary>
    protected override void LoadImplementation()
    {
        base.LoadImplementation();
        if (IsLoading)
        {
            CompleteLoading();
        }
    }
}
