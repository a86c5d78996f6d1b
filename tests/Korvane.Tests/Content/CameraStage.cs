using System.Numerics;
using Korvane.Content;
using Korvane.Engine;
using Korvane.Tests.AR;

namespace Korvane.Tests.Content;

/// <summary>
/// A tracking world with a device camera and the content camera controller, whose frames end as
/// the application's do: augmentations follow their anchors, then the cameras are placed.
/// </summary>
internal sealed class CameraStage
{
    public CameraStage(int maxContent = 2, float adaptiveSmoothing = 0f)
    {
        Tracking = new TrackingWorld();
        World.Screen.Resize(640, 480);
        var device = new SceneObject("ARCamera", World);
        Device = device.AddComponent<Camera>();
        Device.IsMain = true;
        Device.NearClipPlane = 0.05f;
        Device.FarClipPlane = 100f;
        Controller = new SceneObject("ContentManager", World).AddComponent<ContentCameraController>();
        Controller.DeviceCamera = Device;
        Controller.SetupController(10f, 0.05f, 10f, 0.05f, adaptiveSmoothing, maxContent);
        World.AfterUpdates.AddListener(Controller.UpdateCameras);
    }

    public TrackingWorld Tracking { get; }

    public World World => Tracking.World;

    public Camera Device { get; }

    public ContentCameraController Controller { get; }

    /// <summary>An augmentation anchored to a print at a pose, enabled and announced; its camera is not aligned yet.</summary>
    public (AugmentationBehaviour Content, SceneObject Anchor) Shown(
        string id, Vector3 position, Quaternion? rotation = null, float anchorScale = 1f, string bounds = "(1, 1, 1)", bool useTrackableScale = false, float damping = 0f)
    {
        var content = Tracking.Augmentation(id);
        content.AugmentationData!.ContentBoundsSize = bounds;
        content.AugmentationData.UseTrackableScale = useTrackableScale;
        var anchor = Tracking.Print(position, rotation, new Vector3(anchorScale));
        content.SetAnchor(anchor, damping, damping, immediate: true);
        Enable(content);
        return (content, anchor);
    }

    /// <summary>Enabled, and past the frames in which an enable keeps content out of sight.</summary>
    public void Enable(AugmentationBehaviour content)
    {
        content.EnableInstance();
        World.TickUntil(() => content.IsEnabled, content.Name + " enabled", TrackingWorld.Dt);
        Tick(3);
    }

    /// <summary>Shown and given its camera.</summary>
    public (AugmentationBehaviour Content, SceneObject Anchor) Aligned(string id, Vector3? position = null)
    {
        var shown = Shown(id, position ?? new Vector3(0f, 0f, 1f));
        Controller.SetCameraAlignment(shown.Content);
        return shown;
    }

    public void Tick(int frames = 1) => Tracking.Tick(frames);

    public ContentCameraGroup GroupOf(AugmentationBehaviour content) =>
        Controller.GetGroup(content) ?? throw new InvalidOperationException(content.Name + " has no content camera");
}
