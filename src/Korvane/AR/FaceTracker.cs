using System.Numerics;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Face tracking; without an adapter every query answers nothing.</summary>
/// <remarks>
/// No face adapter is made here; one already placed on the tracker's object (another tracking
/// layer, a test double) is taken when the settings arrive.
/// </remarks>
public sealed class FaceTracker : BaseController<FaceTracker>, IFaceTracker
{
    public Event OnTrackerEnabled { get; } = new();

    public Event OnTrackerDisabled { get; } = new();

    private IFaceTracker? _behaviour;
    private bool _allowFaceTracking;

    public bool IsTrackerEnabled => _behaviour?.IsTrackerEnabled ?? false;

    public bool IsTrackerSupported => _behaviour?.IsTrackerSupported ?? false;

    public bool AllowFaceTracking => _allowFaceTracking;

    public void SetupController(bool allowFaceTracking)
    {
        _allowFaceTracking = allowFaceTracking;
        _behaviour = Adapter.Find<IFaceTracker>(this);
    }

    public void EnableTracker(bool enable)
    {
        if (_allowFaceTracking && _behaviour is not null)
        {
            _behaviour.EnableTracker(enable);
        }
    }

    public MeshRenderer? FaceRenderer() => _behaviour?.FaceRenderer();

    public Transform? FacePoint(FaceTransform point) => _behaviour?.FacePoint(point);

    public void SetFaceTexture(Texture2D? texture, string? shaderPath) => _behaviour?.SetFaceTexture(texture, shaderPath);

    public Transform? FixationPoint() => _behaviour?.FixationPoint();

    public bool FaceTexCoord(Vector2 screenPosition, out Vector3 uvWorldPosition)
    {
        if (_behaviour is null)
        {
            uvWorldPosition = Vector3.Zero;
            return false;
        }

        return _behaviour.FaceTexCoord(screenPosition, out uvWorldPosition);
    }

    public float FaceTween(FaceMorph morph) => _behaviour?.FaceTween(morph) ?? 0f;
}
