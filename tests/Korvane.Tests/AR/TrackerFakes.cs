using System.Collections;
using System.Numerics;
using Korvane.AR;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Tests.AR;

/// <summary>A tracker adapter whose support is set by the test and whose enabled state follows what it is told.</summary>
internal abstract class FakeTracker : Component, ITracker
{
    public bool IsTrackerEnabled { get; set; }

    public bool IsTrackerSupported { get; set; } = true;

    /// <summary>
    /// Holds the requested values in call order, including repeats, so a test can tell a request
    /// that was never forwarded from one that changed nothing.
    /// </summary>
    public List<bool> EnableCalls { get; } = [];

    public void EnableTracker(bool enable)
    {
        // Recorded without looking at IsTrackerSupported: holding back requests to an unsupported
        // tracker is left to the caller, and a request that slips through shows up here.
        EnableCalls.Add(enable);
        IsTrackerEnabled = enable;
    }
}

internal sealed class FakeImageTracker : FakeTracker, IImageTracker
{
    public List<string> Calls { get; } = [];

    public void LoadTargets(TargetSetBehaviour targetSet) => Calls.Add("load " + targetSet.Name);

    public void UnloadTargets(TargetSetBehaviour targetSet) => Calls.Add("unload " + targetSet.Name);

    public void SetMaxTrackedTarget(int max) => Calls.Add("max " + max);
}

internal sealed class FakeDeviceTracker : FakeTracker, IDeviceTracker;

/// <summary>Answers the plane hit the test sets, and one anchor object like the session's plane anchor.</summary>
internal sealed class FakeSurfaceTracker : FakeTracker, ISurfaceTracker
{
    /// <summary>
    /// Created by the first CreateAnchor and kept, so later calls return the same object.
    /// </summary>
    private SceneObject? _planeAnchor;

    /// <summary>The hit answered to every question; none when null.</summary>
    public (Vector3 Position, Quaternion Rotation)? Hit { get; set; }

    public List<Vector3> Asked { get; } = [];

    public List<string> Calls { get; } = [];

    public void CancelPlacementForContent() => Calls.Add("cancel");

    public void RequestPlacementForContent(AugmentationBehaviour content) => Calls.Add("request " + content.Name);

    public bool CheckForPlaneHit(Vector3 screenPosition, out Vector3 hitPosition, out Quaternion hitRotation)
    {
        Asked.Add(screenPosition);
        // Out parameters need a value even without a hit; (9, 9, 9) is easy to recognise if a
        // caller uses the position despite the false result.
        hitPosition = Hit?.Position ?? new Vector3(9f, 9f, 9f);
        hitRotation = Hit?.Rotation ?? Quaternion.Identity;
        return Hit is not null;
    }

    public SceneObject CreateAnchor() => _planeAnchor ??= new SceneObject("PlaneAnchor", World);
}

internal sealed class FakeFaceTracker : FakeTracker, IFaceTracker
{
    public MeshRenderer? FaceRenderer() => null;

    public Transform? FacePoint(FaceTransform point) => Transform;

    public void SetFaceTexture(Texture2D? texture, string? shaderPath)
    {
    }

    public Transform? FixationPoint() => Transform;

    public bool FaceTexCoord(Vector2 screenPosition, out Vector3 uvWorldPosition)
    {
        // Carries the screen position through with z set to 1, so (1, 2) comes back as (1, 2, 1)
        // and differs from a zero default.
        uvWorldPosition = new Vector3(screenPosition, 1f);
        return true;
    }

    /// <summary>
    /// The cast applies before the division, so a morph whose enum value is 4 answers 0.4 and
    /// different morphs give different results.
    /// </summary>
    public float FaceTween(FaceMorph morph) => (float)morph / 10f;
}

/// <summary>A platform whose lifecycle the test drives, reporting back as the session adapter does.</summary>
internal sealed class FakePlatformAdapter : Component, IPlatformBehaviour
{
    public bool IsPlatformInitialized { get; set; }

    public bool IsPlatformRunning { get; set; }

    public bool IsPlatformEnabled { get; set; }

    public List<string> Calls { get; } = [];

    public void InitializePlatform() => Calls.Add("initialize");

    public void EnablePlatform(bool enable)
    {
        Calls.Add("enable " + enable);
        // Before initialisation a request is recorded but changes no flag; afterwards enabled and
        // running move together.
        if (IsPlatformInitialized)
        {
            IsPlatformEnabled = enable;
            IsPlatformRunning = enable;
        }
    }

    public void ResetPlatform() => Calls.Add("reset");

    /// <summary>The end of initialisation as the session adapter reports it.</summary>
    public void FinishInitializing(PlatformController controller)
    {
        // Must precede the call to the controller: an EnablePlatform that comes back to this
        // adapter is only applied once this flag is up.
        IsPlatformInitialized = true;
        if (controller.IsStartRequested)
        {
            controller.EnablePlatform(true);
        }
    }

    /// <summary>A pause as the session adapter reports it: the running flag changes first.</summary>
    public void Pause(PlatformController controller, bool paused)
    {
        IsPlatformRunning = !paused;
        controller.HandlePlatformPaused(paused);
    }
}

/// <summary>A camera with the capabilities and outcomes the test sets; routines last the frames it says.</summary>
internal sealed class FakeCamera : Component, IHardwareBehaviour
{
    public bool IsCameraEnabled { get; set; }

    public bool IsFlashTorchEnabled { get; set; }

    public bool IsAutofocusEnabled { get; set; }

    public bool IsFrontFacingCamera { get; set; }

    public bool HasFlash { get; set; } = true;

    public bool HasAutoFocus { get; set; } = true;

    public bool HasFrontCamera { get; set; } = true;

    public bool HasCameraPermission { get; set; }

    /// <summary>Whether switching to the front camera works.</summary>
    public bool CanSwitch { get; set; } = true;

    public bool CanOpen { get; set; } = true;

    /// <summary>
    /// Number of yields before a routine finishes. With 3, the first three MoveNext calls return
    /// true and the fourth runs the ending; with 0 it ends on the first.
    /// </summary>
    public int RoutineFrames { get; set; } = 3;

    public List<string> Calls { get; } = [];

    public void EnableCamera(bool enable)
    {
        Calls.Add("camera " + enable);
        // With CanOpen false an enable request leaves the camera off, which plays a camera that
        // fails to open.
        IsCameraEnabled = enable && CanOpen;
        // The torch goes out whether the camera is switched on or off, so a caller that wants it
        // lit must ask again afterwards.
        IsFlashTorchEnabled = false;
    }

    public void SwitchFlashTorch(bool enable)
    {
        Calls.Add("torch " + enable);
        IsFlashTorchEnabled = enable && HasFlash;
    }

    public void SwitchAutofocus(bool enable)
    {
        Calls.Add("autofocus " + enable);
        IsAutofocusEnabled = enable && HasAutoFocus;
    }

    public IEnumerator SwitchFrontCam(bool enable)
    {
        // Being an iterator, the method records nothing until the routine is first advanced;
        // merely calling it leaves Calls untouched.
        Calls.Add("front " + enable);
        for (var i = 0; i < RoutineFrames; i++)
        {
            yield return null;
        }

        // Checked after the waiting frames, so a failed switch takes as long as a successful one
        // and just leaves the facing as it was.
        if (CanSwitch)
        {
            IsFrontFacingCamera = enable;
        }
    }

    public IEnumerator TriggerAutofocusEvent()
    {
        Calls.Add("focus");
        for (var i = 0; i < RoutineFrames; i++)
        {
            yield return null;
        }

        Calls.Add("focus done");
    }
}
