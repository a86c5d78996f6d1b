using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "CameraPinchZoom": two fingers closing widen the main camera's view, spreading narrows it (its
/// field of view, or its size when it is orthographic), kept within the clamps. On entering it
/// can make another camera the main one. Runs every frame; with <c>disableAction</c> it sends its
/// event every frame.
/// </summary>
/// <remarks>A view of size zero or less has no picture: clamps that allow one are logged and the zoom does nothing.</remarks>
public sealed class CameraPinchZoom : MachineAction
{
    private bool _refusalLogged;

    public Variable<bool>? UseMainCamera { get; set; }

    public Variable<SceneObject?>? CameraObject { get; set; }

    public Variable<float>? PerspectiveZoomSpeed { get; set; }

    public Variable<float>? OrthoZoomSpeed { get; set; }

    public Variable<float>? MinSizeClamp { get; set; }

    public Variable<float>? MaxSizeClamp { get; set; }

    public Variable<bool>? DisableAction { get; set; }

    public Variable<string>? SendEventName { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<CameraPinchZoom>("CameraPinchZoom", static p => p
            .Bool("useMainCamera", true, static (a, v) => a.UseMainCamera = v)
            .Object("cameraObject", ownerByDefault: false, static (a, v) => a.CameraObject = v)
            .Float("perspectiveZoomSpeed", 0.5f, static (a, v) => a.PerspectiveZoomSpeed = v)
            .Float("orthoZoomSpeed", 0.5f, static (a, v) => a.OrthoZoomSpeed = v)
            .Float("minSizeClamp", 0.1f, static (a, v) => a.MinSizeClamp = v)
            .Float("maxSizeClamp", 179.9f, static (a, v) => a.MaxSizeClamp = v)
            .Bool("disableAction", false, static (a, v) => a.DisableAction = v)
            .Event("sendEvent", static (a, v) => a.SendEventName = v));

    protected override void OnEnter()
    {
        _refusalLogged = false;
        if (UseMainCamera?.Value != false || CameraObject?.Value is not { IsDestroyed: false } chosen || chosen.GetComponent<Camera>() is not { } camera)
        {
            return;
        }

        if (Camera.MainIn(World) is { } current && current != camera)
        {
            current.IsMain = false;
        }

        camera.IsMain = true;
    }

    protected override void OnUpdate()
    {
        if (PinchInput.TryRead(World.Input, out var previous, out var now) && Camera.MainIn(World) is { } camera)
        {
            Zoom(camera, previous - now);
        }

        if (DisableAction?.Value == true)
        {
            SendEvent(SendEventName);
        }
    }

    private void Zoom(Camera camera, float closing)
    {
        var min = MinSizeClamp?.Value ?? 0.1f;
        var max = MaxSizeClamp?.Value ?? 179.9f;
        var size = camera.Orthographic ? camera.OrthographicSize : camera.FieldOfView;
        var speed = camera.Orthographic ? OrthoZoomSpeed?.Value ?? 0.5f : PerspectiveZoomSpeed?.Value ?? 0.5f;
        var zoomed = Math.Clamp(size + (closing * speed), Math.Min(min, max), max);
        if (!(zoomed > 0f) || !float.IsFinite(zoomed))
        {
            if (!_refusalLogged)
            {
                _refusalLogged = true;
                LogError(FormattableString.Invariant($"a view of size {zoomed} has no picture (clamps {min} to {max}); the camera is left as it is"));
            }

            return;
        }

        if (camera.Orthographic)
        {
            camera.OrthographicSize = zoomed;
        }
        else
        {
            camera.FieldOfView = zoomed;
        }
    }
}
