using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// Flies the simulated device from mouse and keyboard: looking around keeps the horizon level,
/// movement follows the view, orbiting turns about the point the view's centre rests on (or a
/// point ahead when it rests on nothing), and the wheel dollies towards that point. Fed once a
/// frame by the host with <see cref="DeviceControlInput"/>; any input ends a scripted move.
/// </summary>
public sealed class DeviceController
{
    private readonly SimulatedBackend _backend;
    private bool _orbiting;

    public DeviceController(SimulatedBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
    }

    /// <summary>Degrees per pixel of pointer movement.</summary>
    public float TurnSpeed { get; set; } = 0.2f;

    /// <summary>Metres per second.</summary>
    public float MoveSpeed { get; set; } = 0.6f;

    public float FastFactor { get; set; } = 4f;

    /// <summary>Share of the distance to the pivot covered by one wheel notch.</summary>
    public float WheelStep { get; set; } = 0.1f;

    /// <summary>How far ahead the pivot lies when the view rests on nothing.</summary>
    public float DefaultPivotDistance { get; set; } = 0.6f;

    /// <summary>The point orbits turn about while an orbit drag is held.</summary>
    public Vector3? Pivot { get; private set; }

    public void Feed(in DeviceControlInput input, float deltaSeconds)
    {
        var device = _backend.Device;
        var pose = device.Pose;
        var changed = false;
        if (input.Orbit)
        {
            if (!_orbiting)
            {
                Pivot = PointAhead(pose);
            }

            _orbiting = true;
            if (input.PointerDelta != Vector2.Zero)
            {
                pose = Orbit(pose, Pivot!.Value, input.PointerDelta * TurnSpeed);
                changed = true;
            }
        }
        else
        {
            _orbiting = false;
            Pivot = null;
            if (input.Look && input.PointerDelta != Vector2.Zero)
            {
                var (yaw, pitch) = Heading(pose.Rotation);
                yaw += input.PointerDelta.X * TurnSpeed;
                pitch = Math.Clamp(pitch + (input.PointerDelta.Y * TurnSpeed), -89f, 89f);
                pose = pose with { Rotation = Rotations.FromEuler(pitch, yaw, 0f) };
                changed = true;
            }
        }

        if (input.Move != Vector3.Zero && float.IsFinite(deltaSeconds) && deltaSeconds > 0f)
        {
            var speed = MoveSpeed * (input.Fast ? FastFactor : 1f) * deltaSeconds;
            var offset = (pose.Right * input.Move.X) + (Vector3.UnitY * input.Move.Y) + (pose.Forward * input.Move.Z);
            pose = pose with { Position = pose.Position + (offset * speed) };
            changed = true;
        }

        if (input.Wheel != 0f && float.IsFinite(input.Wheel))
        {
            var pivot = Pivot ?? PointAhead(pose);
            var distance = Vector3.Distance(pose.Position, pivot);
            var wanted = Math.Clamp(distance * MathF.Pow(1f - WheelStep, input.Wheel), 0.05f, 50f);
            pose = pose with { Position = pivot + (Vector3.Normalize(pose.Position - pivot) * wanted) };
            changed = true;
        }

        if (changed)
        {
            device.SetPose(pose);
        }
    }

    /// <summary>Yaw and pitch in degrees of a rotation's forward axis.</summary>
    private static (float Yaw, float Pitch) Heading(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * 180f / MathF.PI;
        return (yaw, pitch);
    }

    private static Pose Orbit(Pose pose, Vector3 pivot, Vector2 degrees)
    {
        var offset = pose.Position - pivot;
        var distance = offset.Length();
        if (distance < 1e-5f)
        {
            return pose;
        }

        // Turn the offset about the vertical, then raise or lower it, keeping clear of the poles.
        var azimuth = MathF.Atan2(offset.X, offset.Z) + (degrees.X * MathF.PI / 180f);
        var elevation = MathF.Asin(Math.Clamp(offset.Y / distance, -1f, 1f)) + (degrees.Y * MathF.PI / 180f);
        elevation = Math.Clamp(elevation, -89f * MathF.PI / 180f, 89f * MathF.PI / 180f);
        var position = pivot + (distance * new Vector3(MathF.Cos(elevation) * MathF.Sin(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(azimuth)));
        return new Pose(position, Rotations.LookRotation(pivot - position, Vector3.UnitY));
    }

    private Vector3 PointAhead(Pose pose) => _backend.PointAhead(pose) ?? pose.Position + (pose.Forward * DefaultPivotDistance);
}
