using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// A planar reflection: every frame its object's reflection probe moves to the camera's mirror
/// image through the plane object's local x–z plane and renders from there.
/// </summary>
public sealed class RealtimeReflection : Component
{
    private Camera? _camera;
    private ReflectionProbe? _probe;
    private Transform? _probeTransform;
    private Transform? _cameraTransform;

    public Transform? ReflectionPlaneTransform { get; set; }

    /// <summary>The plane object, by path, as a package names it; found when first needed.</summary>
    internal string? ReflectionPlanePath { get; set; }

    protected override void OnEnable() => _camera = ContentCameras.For(SceneObject);

    protected override void Update()
    {
        if (ReflectionPlaneTransform is null && ReflectionPlanePath is not null)
        {
            ReflectionPlaneTransform = ContentPath.Resolve(SceneObject, ReflectionPlanePath)?.Transform;
        }

        _probe ??= GetComponent<ReflectionProbe>();
        _probeTransform ??= Transform;
        _cameraTransform ??= _camera?.Transform;
        if (_probe is not { IsDestroyed: false } probe || _probeTransform is null || _cameraTransform is not { } eye
            || ReflectionPlaneTransform is not { } plane || eye.SceneObject.IsDestroyed || plane.SceneObject.IsDestroyed)
        {
            return;
        }

        var p = plane.InverseTransformPoint(eye.Position);
        var mirrored = plane.TransformPoint(new Vector3(p.X, -p.Y, p.Z));
        if (float.IsFinite(mirrored.X) && float.IsFinite(mirrored.Y) && float.IsFinite(mirrored.Z))
        {
            _probeTransform.Position = mirrored;
            probe.RenderProbe();
        }
    }
}
