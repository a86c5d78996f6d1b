using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Platform.Tracking.Simulation;

/// <summary>
/// The simulated phone in its room: where it is, and moves to a place, to look at a print, or to
/// look away, at once or over a duration of game time (eased in and out). Its pose is that of its
/// back camera in the room's frame, which is also the tracking frame.
/// </summary>
public sealed class SimulatedDevice
{
    private readonly SimulatedBackend _backend;
    private Pose _from;
    private Pose _to;
    private float _elapsed;
    private float _duration;

    internal SimulatedDevice(SimulatedBackend backend, Pose start)
    {
        _backend = backend;
        Pose = start;
    }

    public Pose Pose { get; private set; }

    public bool IsMoving { get; private set; }

    /// <summary>Raised when a move ends (also one without duration).</summary>
    public Event Arrived { get; } = new();

    /// <summary>Seconds of game time the device pose still stays relocalising.</summary>
    public float RelocalizingFor { get; private set; }

    /// <summary>Puts the device somewhere at once, ending any move (the window's fly and orbit controls).</summary>
    public void SetPose(Pose pose)
    {
        IsMoving = false;
        Pose = new Pose(pose.Position, Quaternion.Normalize(pose.Rotation));
    }

    /// <summary>Moves to a position and rotation (Euler degrees, applied Z, then X, then Y).</summary>
    public DeviceMove MoveTo(Vector3 position, Vector3 eulerDegrees, float duration = 0f)
    {
        if (!Finite(position) || !Finite(eulerDegrees))
        {
            return DeviceMove.Failed($"a position and rotation need finite numbers, not {position} and {eulerDegrees}");
        }

        return MoveTo(new Pose(position, Rotations.FromEuler(eulerDegrees)), duration);
    }

    public DeviceMove MoveTo(Pose pose, float duration = 0f)
    {
        if (!Finite(pose.Position) || !float.IsFinite(pose.Rotation.W) || pose.Rotation.LengthSquared() < 1e-12f)
        {
            return DeviceMove.Failed("a pose needs finite numbers and a rotation");
        }

        if (!float.IsFinite(duration) || duration < 0f || duration > 3600f)
        {
            return DeviceMove.Failed($"a duration lies within 0–3600 seconds, not {duration.ToString(CultureInfo.InvariantCulture)}");
        }

        Start(new Pose(pose.Position, Quaternion.Normalize(pose.Rotation)), duration);
        return DeviceMove.Done;
    }

    /// <summary>
    /// Looks at the first print of a target from <paramref name="distance"/> metres away along the
    /// print's normal, tilted by <paramref name="tilt"/> degrees towards its bottom edge (so that it
    /// is seen upright, as when reading a page), turned by <paramref name="roll"/> degrees about the
    /// view axis.
    /// </summary>
    public DeviceMove LookAt(string targetId, float distance = 0.4f, float tilt = 0f, float roll = 0f, float duration = 0f)
    {
        ArgumentNullException.ThrowIfNull(targetId);
        var print = _backend.World.Prints.FirstOrDefault(p => string.Equals(p.Target, targetId, StringComparison.Ordinal));
        if (print is null)
        {
            return DeviceMove.Failed($"the device world has no print of '{targetId}'");
        }

        if (!float.IsFinite(distance) || distance <= 0f || distance > 100f)
        {
            return DeviceMove.Failed($"a distance lies within 0–100 metres, not {distance.ToString(CultureInfo.InvariantCulture)}");
        }

        if (!float.IsFinite(tilt) || MathF.Abs(tilt) > 89f || !float.IsFinite(roll))
        {
            return DeviceMove.Failed($"a tilt lies within ±89 degrees and a roll is a finite angle, not {tilt.ToString(CultureInfo.InvariantCulture)} and {roll.ToString(CultureInfo.InvariantCulture)}");
        }

        return MoveTo(Facing(print.Pose, distance, tilt, roll), duration);
    }

    /// <summary>Turns to a view without any print: the world's "away" pose, or the first such view from here.</summary>
    public DeviceMove LookAway(float duration = 0f) => MoveTo(_backend.World.Device.Away ?? _backend.ViewWithoutPrints(Pose.Position, Pose.Rotation), duration);

    /// <summary>Makes the device pose relocalising (limited) for a while, as after a fast swing or a covered lens.</summary>
    public void Relocalize(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f)
        {
            RelocalizingFor = MathF.Max(RelocalizingFor, seconds);
        }
    }

    /// <summary>The camera pose that looks at a print's centre as <see cref="LookAt"/> describes.</summary>
    public static Pose Facing(Pose print, float distance, float tilt, float roll)
    {
        var radians = tilt * MathF.PI / 180f;
        var normal = print.Up;
        var top = print.Forward;
        var position = print.Position + (distance * ((MathF.Cos(radians) * normal) - (MathF.Sin(radians) * top)));
        var up = (MathF.Cos(radians) * top) + (MathF.Sin(radians) * normal);
        var look = Rotations.LookRotation(print.Position - position, up);
        return new Pose(position, Quaternion.Normalize(look * Rotations.FromEuler(0f, 0f, roll)));
    }

    internal void Advance(float deltaSeconds)
    {
        if (RelocalizingFor > 0f)
        {
            RelocalizingFor = MathF.Max(0f, RelocalizingFor - deltaSeconds);
        }

        if (!IsMoving)
        {
            return;
        }

        _elapsed += deltaSeconds;
        var s = _duration <= 0f ? 1f : Math.Clamp(_elapsed / _duration, 0f, 1f);
        Pose = s >= 1f ? _to : Pose.Lerp(_from, _to, s * s * (3f - (2f * s)));
        if (s >= 1f)
        {
            IsMoving = false;
            Arrived.Invoke();
        }
    }

    private void Start(Pose target, float seconds)
    {
        _from = Pose;
        _to = target;
        _elapsed = 0f;
        _duration = seconds;
        if (seconds <= 0f)
        {
            Pose = target;
            IsMoving = false;
            Arrived.Invoke();
            return;
        }

        IsMoving = true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
