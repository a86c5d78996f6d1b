using System.Numerics;
using Korvane.Engine;

namespace Korvane.AR;

/// <summary>Face tracking; no adapter exists yet, so the face tracker answers nothing.</summary>
public interface IFaceTracker : ITracker
{
    MeshRenderer? FaceRenderer();

    Transform? FacePoint(FaceTransform point);

    void SetFaceTexture(Texture2D? texture, string? shaderPath);

    Transform? FixationPoint();

    bool FaceTexCoord(Vector2 screenPosition, out Vector3 uvWorldPosition);

    float FaceTween(FaceMorph morph);
}
