using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Renders the reflection probes of its object (and, recursively, of everything below) once, leaving them to refresh only on request.</summary>
public sealed class UpdateReflectionProbes : Component
{
    public bool UpdateOnAwake { get; set; } = true;

    public bool UpdateChildrenRecursively { get; set; } = true;

    public void UpdateProbes()
    {
        var probes = UpdateChildrenRecursively
            ? SceneObject.GetComponentsInChildren<ReflectionProbe>(includeInactive: true)
            : GetComponent<ReflectionProbe>() is { } own ? [own] : [];
        foreach (var probe in probes)
        {
            probe.RefreshMode = ReflectionProbeRefresh.ViaScripting;
            probe.RenderProbe();
        }
    }

    protected override void Start()
    {
        if (UpdateOnAwake)
        {
            UpdateProbes();
        }
    }
}
