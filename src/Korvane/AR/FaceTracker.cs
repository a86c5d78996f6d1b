using System.Numerics;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Face tracking; without an adapter every query answers nothing.</summary>
public sealed class FaceTracker : BaseController<FaceTracker>, IFaceTracker
{
#pragma warning disable IDE1006 // the events keep the names scene set-up binds
    public Event onTrackerEnabled { get; } = new();

    public Event onTrackerDisabled { get; } = new();
#pragma warning restore IDE1006

    public bool IsTrackerEnabled => throw new NotImplementedException();

    public bool IsTrackerSupported => throw new NotImplementedException();

    public bool AllowFaceTracking => throw new NotImplementedException();

    public void SetupController(bool allowFaceTracking) => throw new NotImplementedException();

    public void EnableTracker(bool enable) => throw new NotImplementedException();

    public MeshRenderer? FaceRenderer() => throw new NotImplementedException();

    public Transform? FacePoint(FaceTransform point) => throw new NotImplementedException();

    public void SetFaceTexture(Texture2D? texture, string? shaderPath) => throw new NotImplementedException();

    public Transform? FixationPoint() => throw new NotImplementedException();

    public bool FaceTexCoord(Vector2 screenPosition, out Vector3 uvWorldPosition) => throw new NotImplementedException();

    public float FaceTween(FaceMorph morph) => throw new NotImplementedException();
}
