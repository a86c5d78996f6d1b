using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// After each frame's updates, turns its object to face the camera that draws it: upright and
/// turned about the vertical only with <see cref="NoPitchMode"/>, else parallel to the screen.
/// </summary>
public sealed class Billboard : Component
{
    public Camera? TargetCamera { get; set; }

    public bool NoPitchMode { get; set; }

    /// <summary>The camera's object, by path, as a package names it; found at wake.</summary>
    internal string? TargetCameraPath { get; set; }

    protected override void Awake()
    {
        if (TargetCamera is null && TargetCameraPath is not null)
        {
            TargetCamera = ContentPath.Resolve(SceneObject, TargetCameraPath)?.GetComponent<Camera>();
        }

        TargetCamera ??= ContentCameras.For(SceneObject);
    }

    protected override void LateUpdate()
    {
        if (TargetCamera is not { IsDestroyed: false } camera)
        {
            return;
        }

        var eye = camera.Transform;
        if (NoPitchMode)
        {
            var d = new Vector3(eye.Position.X - Transform.Position.X, 0f, eye.Position.Z - Transform.Position.Z);
            if (d.LengthSquared() > 1e-12f)
            {
                // Looking at position − d: forward points horizontally from the camera towards the object.
                Transform.Rotation = Rotations.LookRotation(-d, Vector3.UnitY);
            }
        }
        else
        {
            Transform.Rotation = Rotations.LookRotation(eye.Forward, eye.Up);
        }
    }
}
