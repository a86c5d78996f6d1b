using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// A tracking backend without a camera: a phone in a virtual room (a <see cref="DeviceWorld"/>).
/// Its answers are exact. The device pose is the simulated device's; a print is seen when enough
/// of it is inside the view (<see cref="TrackingThresholds"/>), at a usable angle and distance and
/// not hidden behind another surface, with its exact pose; ground hits are exact ray–rectangle
/// hits on horizontal surfaces; the camera picture is the room drawn from the device.
/// </summary>
public sealed class SimulatedBackend : ITrackingBackend, IDeferredPicture, IRedrawnPicture
{
    /// <summary>A horizontal surface for ground hits: its face within this many degrees of straight up.</summary>
    public const float GroundTolerance = 10f;

    private static readonly Quaternion FrontTurn = Rotations.FromEuler(0f, 180f, 0f);

    private readonly Room _room;
    private readonly RoomRenderer _renderer = new();
    private bool _initialized;
    private bool _initializing;
    private int _frameNumber;
    private readonly RoomScene _scene;
    private Texture2D? _lastPicture;
    private PictureKey _lastKey;

    // The renderer that drew the last picture, while its pixels are not on the CPU yet.
    private IRoomPictureRenderer? _drawnBy;
    private bool _pixelsPending;

    public SimulatedBackend(DeviceWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        _room = new Room(world);
        _scene = new RoomScene(_room, world);
        Device = new SimulatedDevice(this, world.Device.Start);
        Thresholds = world.Tracking;
        Exposure = world.Device.Camera.Exposure;
        Noise = world.Device.Camera.Noise;
        Blur = world.Device.Camera.Blur;
    }

    public DeviceWorld World { get; }

    public SimulatedDevice Device { get; }

    public TrackingThresholds Thresholds { get; set; }

    /// <summary>Exposure compensation of the picture, in stops.</summary>
    public float Exposure { get; set; }

    /// <summary>Standard deviation of the picture's noise, in grey levels of 255.</summary>
    public float Noise { get; set; }

    /// <summary>Blur radius of the picture, in pixels.</summary>
    public float Blur { get; set; }

    /// <summary>
    /// Draws the camera picture instead of the CPU where it can (in a window, the player lends the
    /// backend the window's GPU renderer here); null draws on the CPU. The answers of the backend do not depend on it.
    /// </summary>
    public IRoomPictureRenderer? PictureRenderer { get; set; }

    public bool IsCameraOpen { get; private set; }

    public CameraDirection CameraDirection { get; private set; }

    public bool IsTorchOn { get; private set; }

    public FocusMode FocusMode { get; private set; }

    /// <summary>The open camera's pose in the room: the device's, turned about its up axis for the front camera.</summary>
    public Pose CameraPose => CameraDirection == CameraDirection.Front ? Device.Pose * new Pose(Vector3.Zero, FrontTurn) : Device.Pose;

    public string Name => "simulated device";

    public FusionMode FusionMode => World.Device.Fusion;

    public BackendCapabilities Capabilities => new(Camera.Torch, Camera.Autofocus, Camera.Autofocus, Camera.FrontCamera, Camera.RowAlignment);

    public CameraIntrinsics Intrinsics => Camera.Intrinsics;

    private DeviceCameraSettings Camera => World.Device.Camera;

    public TrackingInitError Initialize()
    {
        _initialized = World.Device.InitError == TrackingInitError.None;
        return World.Device.InitError;
    }

    public void Shutdown()
    {
        CloseCamera();
        _initialized = false;
    }

    public bool OpenCamera(CameraDirection direction)
    {
        if (!_initialized || (direction == CameraDirection.Front && !Camera.FrontCamera))
        {
            return false;
        }

        IsCameraOpen = true;
        CameraDirection = direction;
        _initializing = true;
        return true;
    }

    public void CloseCamera()
    {
        IsCameraOpen = false;
        IsTorchOn = false;
    }

    public bool SetTorch(bool on)
    {
        if (!IsCameraOpen || (on && (!Camera.Torch || CameraDirection == CameraDirection.Front)))
        {
            return false;
        }

        IsTorchOn = on;
        return true;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        if (!IsCameraOpen || (mode != FocusMode.Normal && !Camera.Autofocus))
        {
            return false;
        }

        FocusMode = mode;
        return true;
    }

    public void AddDataset(TrackingDataset dataset)
    {
        ArgumentNullException.ThrowIfNull(dataset);
        _room.AddDataset(dataset);
    }

    /// <summary>The prints stay in the room; only the targets are no longer sought.</summary>
    public void RemoveDataset(TrackingDataset dataset)
    {
    }

    public ObserverKind KindOf(DatasetTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _room.IsMarker(target.Name) ? ObserverKind.Marker : ObserverKind.ImageTarget;
    }

    public void Advance(float deltaSeconds)
    {
        _frameNumber++;
        Device.Advance(deltaSeconds);
    }

    public void Sense(TrackingFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (!IsCameraOpen)
        {
            frame.SetDevice(TrackingStatus.NoPose, TrackingStatusDetail.Unknown, Pose.Identity);
            return;
        }

        var camera = CameraPose;
        if (FusionMode == FusionMode.VisionOnly)
        {
            // A vision-only device stands for one without usable motion sensors: no gravity either.
            frame.SetDevice(TrackingStatus.NoPose, TrackingStatusDetail.Unknown, camera);
        }
        else if (_initializing)
        {
            frame.SetDevice(TrackingStatus.Limited, TrackingStatusDetail.Initializing, camera);
        }
        else if (Device.RelocalizingFor > 0f)
        {
            frame.SetDevice(TrackingStatus.Limited, TrackingStatusDetail.Relocalizing, camera);
        }
        else
        {
            frame.SetDevice(TrackingStatus.Tracked, TrackingStatusDetail.Normal, camera);
        }

        if (FusionMode != FusionMode.VisionOnly)
        {
            // The room's up is +Y: gravity points straight down in it, here seen from the camera.
            frame.SetGravity(Vector3.Transform(-Vector3.UnitY, Quaternion.Inverse(camera.Rotation)));
        }

        _initializing = false;
        var toCamera = camera.Inverse();
        for (var i = 0; i < frame.TargetCount; i++)
        {
            if (frame.IsSought(i) && BestPrint(frame.TargetAt(i).Name, camera) is { } print)
            {
                frame.ReportSeen(i, toCamera * print.Pose, print.Print!.Marker);
            }
        }
    }

    public PictureUpdate RenderPicture(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!IsCameraOpen)
        {
            return PictureUpdate.None;
        }

        var key = new PictureKey(CameraPose, _room.Version, IsTorchOn, Exposure, Noise, Blur);
        var view = View(key);
        var gpu = PictureRenderer is { } r && r.CanDraw(_scene, view) ? r : null;
        var sameRenderer = ReferenceEquals(gpu, _drawnBy) && (gpu is null || gpu.Holds(target));
        if (ReferenceEquals(target, _lastPicture) && key == _lastKey && Noise <= 0f && sameRenderer)
        {
            return PictureUpdate.Unchanged;
        }

        return Draw(key, view, gpu, target);
    }

    PictureUpdate IRedrawnPicture.RedrawPicture(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!IsCameraOpen || !ReferenceEquals(target, _lastPicture) || _lastKey.RoomVersion == _room.Version)
        {
            return PictureUpdate.Unchanged;
        }

        // The pose, light and look of the picture the frame began with: only the room is new.
        var key = _lastKey with { RoomVersion = _room.Version };
        var view = View(key);
        var gpu = PictureRenderer is { } r && r.CanDraw(_scene, view) ? r : null;
        return Draw(key, view, gpu, target);
    }

    private RoomView View(PictureKey key) =>
        new(key.Camera, Intrinsics, key.Exposure, key.Noise, key.Blur, Camera.Seed, _frameNumber, key.Torch, Camera.TorchIntensity, Camera.TorchRange);

    private PictureUpdate Draw(PictureKey key, in RoomView view, IRoomPictureRenderer? gpu, Texture2D target)
    {
        if (_drawnBy is not null && !ReferenceEquals(_drawnBy, gpu) && _lastPicture is not null)
        {
            _drawnBy.Release(_lastPicture);
        }

        if (gpu is not null)
        {
            gpu.Draw(_scene, view, target);
            _pixelsPending = true;
        }
        else
        {
            var look = new PictureLook(key.Exposure, key.Noise, key.Blur, Camera.Seed, _frameNumber, key.Torch, Camera.TorchIntensity, Camera.TorchRange);
            _renderer.Render(_room, World.Lights, World.Background, key.Camera, Intrinsics, look, target);
            _pixelsPending = false;
        }

        _drawnBy = gpu;
        _lastPicture = target;
        _lastKey = key;
        return PictureUpdate.Updated;
    }

    void IDeferredPicture.BringPixels(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_pixelsPending || _drawnBy is null || !ReferenceEquals(target, _lastPicture))
        {
            return;
        }

        if (_drawnBy.Holds(target))
        {
            _drawnBy.ReadBack(target);
        }
        else
        {
            // The GPU copy is gone (its window closed): the same view again, on the CPU.
            var look = new PictureLook(_lastKey.Exposure, _lastKey.Noise, _lastKey.Blur, Camera.Seed, _frameNumber, _lastKey.Torch, Camera.TorchIntensity, Camera.TorchRange);
            _renderer.Render(_room, World.Lights, World.Background, _lastKey.Camera, Intrinsics, look, target);
        }

        _pixelsPending = false;
    }

    public bool HitTest(Vector2 pixel, float deviceHeight, out Pose hit, out string surface)
    {
        hit = Pose.Identity;
        surface = string.Empty;
        if (!IsCameraOpen || FusionMode == FusionMode.VisionOnly || !float.IsFinite(pixel.X) || !float.IsFinite(pixel.Y))
        {
            return false;
        }

        var camera = CameraPose;
        var direction = camera.TransformDirection(Intrinsics.Unproject(pixel));
        if (_room.Cast(camera.Position, direction, out var t, sheetsOnTop: false) is not { } found)
        {
            return false;
        }

        // Only the upward face of a horizontal surface is ground.
        var face = Vector3.Dot(found.Normal, direction) < 0f ? found.Normal : -found.Normal;
        if (Vector3.Dot(face, Vector3.UnitY) < MathF.Cos(GroundTolerance * MathF.PI / 180f))
        {
            return false;
        }

        var rotation = face == found.Normal ? found.Pose.Rotation : found.Pose.Rotation * Rotations.FromEuler(180f, 0f, 0f);
        hit = new Pose(camera.Position + (direction * t), rotation);
        surface = found.Name;
        return true;
    }

    public void ResetDevicePose() => _initializing = true;

    /// <summary>How a target's best print is seen from the open camera now: null when it has no print in the room.</summary>
    public PrintView? Inspect(string target)
    {
        ArgumentNullException.ThrowIfNull(target);
        PrintView? best = null;
        var prints = _room.PrintsOf(target);
        for (var i = 0; i < prints.Count; i++)
        {
            var print = prints[i];
            var view = Measure(print, CameraPose);
            if (best is null || (view.IsTracked && !best.Value.IsTracked) || (view.IsTracked == best.Value.IsTracked && view.Coverage > best.Value.Coverage))
            {
                best = view;
            }
        }

        return best;
    }

    /// <summary>A rotation at <paramref name="position"/> from which no print is in view: up, then level in turn, then down.</summary>
    internal Pose ViewWithoutPrints(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var level = new Vector3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-8f)
        {
            level = Vector3.Transform(Vector3.UnitY, rotation) * new Vector3(1f, 0f, 1f);
        }

        level = level.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(level);
        var side = Vector3.Cross(Vector3.UnitY, level);
        Span<Pose> candidates =
        [
            new(position, Rotations.LookRotation(Vector3.UnitY, level)),
            new(position, Rotations.LookRotation(-level, Vector3.UnitY)),
            new(position, Rotations.LookRotation(side, Vector3.UnitY)),
            new(position, Rotations.LookRotation(-side, Vector3.UnitY)),
            new(position, Rotations.LookRotation(level, Vector3.UnitY)),
            new(position, Rotations.LookRotation(-Vector3.UnitY, level)),
        ];
        foreach (var candidate in candidates)
        {
            if (!AnyPrintInView(candidate))
            {
                return candidate;
            }
        }

        return candidates[0];
    }

    /// <summary>Where the view's centre line from a pose first meets a surface of the room.</summary>
    internal Vector3? PointAhead(Pose pose) =>
        _room.Cast(pose.Position, pose.Forward, out var t) is not null ? pose.Position + (pose.Forward * t) : null;

    private bool AnyPrintInView(Pose camera)
    {
        var toCamera = camera.Inverse();
        foreach (var print in World.Prints)
        {
            var surfaces = _room.PrintsOf(print.Target);
            if (surfaces.Count == 0)
            {
                // Not drawn yet (no size known): its centre alone counts.
                if (Intrinsics.Project(toCamera.TransformPoint(print.Pose.Position), out var pixel)
                    && pixel.X >= 0f && pixel.Y >= 0f && pixel.X <= Intrinsics.Width && pixel.Y <= Intrinsics.Height)
                {
                    return true;
                }

                continue;
            }

            foreach (var surface in surfaces)
            {
                if (Measure(surface, camera).Coverage > 0f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private RoomSurface? BestPrint(string target, Pose camera)
    {
        RoomSurface? best = null;
        var bestCoverage = 0f;
        var prints = _room.PrintsOf(target);
        for (var i = 0; i < prints.Count; i++)
        {
            var print = prints[i];
            var view = Measure(print, camera, stopEarly: true);
            if (view.IsTracked && view.Coverage > bestCoverage)
            {
                best = print;
                bestCoverage = view.Coverage;
            }
        }

        return best;
    }

    /// <summary>How a print is seen; with <paramref name="stopEarly"/> the later checks are skipped once one fails.</summary>
    private PrintView Measure(RoomSurface print, Pose camera, bool stopEarly = false)
    {
        var toCamera = camera.Inverse();
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector3> clipped = stackalloc Vector3[Frustum.MaxVertices];
        print.Corners(corners);
        for (var i = 0; i < 4; i++)
        {
            corners[i] = toCamera.TransformPoint(corners[i]);
        }

        var n = new Frustum(Intrinsics).ClipToView(corners, clipped);
        var coverage = n == 0 ? 0f : Math.Clamp(Frustum.Area(clipped[..n]) / print.Area, 0f, 1f);
        var line = camera.Position - print.Center;
        var distance = line.Length();
        var angle = distance > 0f ? MathF.Acos(Math.Clamp(Vector3.Dot(print.Normal, line / distance), -1f, 1f)) * 180f / MathF.PI : 90f;
        var (near, far) = Thresholds.DistancesFor(print.LargerSide);
        var seen = coverage >= Thresholds.MinCoverage && coverage > 0f && angle < Thresholds.MaxAngle && distance >= near && distance <= far;

        // The line test against every surface comes last, when it can still matter.
        var hidden = (seen || !stopEarly) && Blocked(camera.Position, print);
        return new PrintView(coverage, angle, distance, hidden, seen && !hidden);
    }

    /// <summary>Whether another surface lies between the camera and the print's centre.</summary>
    private bool Blocked(Vector3 camera, RoomSurface print)
    {
        var toCentre = print.Center - camera;
        var surfaces = _room.Surfaces;
        for (var i = 0; i < surfaces.Count; i++)
        {
            var surface = surfaces[i];
            if (surface != print && surface.Intersect(camera, toCentre, out var t) && t < 1f - 1e-3f)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct PictureKey(Pose Camera, int RoomVersion, bool Torch, float Exposure, float Noise, float Blur);
}
