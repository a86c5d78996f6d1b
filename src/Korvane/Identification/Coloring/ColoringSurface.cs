using Korvane.AR;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// A content component: the renderer on its object shows the colouring of the page its content is
/// shown on, live while the page is in view, or frozen after <see cref="SnapshotAfter"/> seconds of
/// feeding. What the state-machine actions <see cref="ColorFeed"/> and <see cref="ColorSet"/> do,
/// for content without machines.
/// </summary>
public sealed class ColoringSurface : Component
{
    private bool _added;
    private bool _frozen;
    private float _fed;

    /// <summary>Seconds of feeding after which a snapshot stays on the material; 0 feeds live.</summary>
    public float SnapshotAfter { get; set; }

    protected override void OnEnable()
    {
        _added = false;
        _frozen = false;
        _fed = 0f;
    }

    protected override void Update()
    {
        if (_frozen || GetComponent<Renderer>() is not { } renderer)
        {
            return;
        }

        var master = ColoringMaster.Instance;
        if (!_added || !master.ActiveTargets.Any(e => ReferenceEquals(e.Mat, renderer.Material)))
        {
            var content = SceneObject.GetComponentInParent<AugmentationBehaviour>(includeInactive: true);
            if (ColoringMaster.TargetOf(SceneObject, content) is not { IsTracked: true })
            {
                return;
            }

            master.AddTarget(renderer);
            _added = true;
            return;
        }

        _fed += Time.Delta;
        if (SnapshotAfter > 0f && _fed >= SnapshotAfter)
        {
            master.RemoveTarget(renderer);
            _frozen = true;
            Log.Info("[ColoringSurface] " + Name + " keeps a snapshot of the colouring");
        }
    }
}
