using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// Puts the canvas on its object in front of the camera that draws its content, just past that
/// camera's near plane, so that interface inside content is drawn by the content's own camera.
/// </summary>
public sealed class CanvasCameraController : Component, IContentCameraUser
{
    /// <summary>How far past the camera's near plane the canvas stands.</summary>
    public const float PlaneMargin = 0.01f;

    private Camera? _camera;

    /// <summary>Draw the canvas in front of the content's camera; otherwise the canvas is left as it is.</summary>
    public bool SetCanvasCameraToMain { get; set; }

    /// <summary>The content cameras tell it the camera once its augmentation is shown.</summary>
    public void SetContentCamera(Camera? camera)
    {
        _camera = camera;
        Apply();
    }

    protected override void OnEnable()
    {
        // Until its augmentation is shown this is the main camera; the content cameras follow up.
        _camera = ContentManager.GetCameraForSceneObject(SceneObject);
        Apply();
    }

    /// <summary>The content camera's near plane follows the content's scale; the canvas keeps just past it.</summary>
    protected override void LateUpdate()
    {
        if (_camera is not null && SetCanvasCameraToMain && GetComponent<Canvas>() is { } canvas && ReferenceEquals(canvas.WorldCamera, _camera))
        {
            canvas.PlaneDistance = _camera.NearClipPlane + PlaneMargin;
        }
    }

    private void Apply()
    {
        if (GetComponent<Canvas>() is not { } canvas || !SetCanvasCameraToMain || _camera is null)
        {
            return;
        }

        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = _camera;
        canvas.PlaneDistance = _camera.NearClipPlane + PlaneMargin;
    }
}
