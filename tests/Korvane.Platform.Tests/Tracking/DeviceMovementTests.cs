/*
 * Checks how the simulated device is moved: by commands, by its own look-away choice, and by mouse
 * and keys. The device tests build a fresh SimulatedRoom, issue a move, tick the room where game
 * time matters, and then read Device.Pose, page status or coverage. The controller tests pass
 * hand-made DeviceControlInput values to a DeviceController on the same backend, while the last
 * test checks how such a value is built from engine input. Two small helpers at the end supply
 * scripted input frames and a tolerant vector comparison.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Platform.Tests.Tracking;

public sealed class DeviceMovementTests
{
    [Fact]
    public void A_move_over_a_duration_takes_that_long_in_game_time()
    {
        using var room = SimulatedRoom.Create();
        var page = room.Observe("page_1");
        var arrived = 0;
        room.Device.Arrived.AddListener(() => arrived++);
        var start = room.Device.Pose;
        // The pose before this call is kept in start, because the halfway check blends from it.
        Assert.True(room.Device.LookAt("page_1", 0.3f, duration: 1f).Succeeded);
        Assert.True(room.Device.IsMoving);
        room.Tick(15);
        Assert.True(room.Device.IsMoving);
        // The expected end pose is worked out from page_1's place in the room, 0.3 m off with no
        // tilt or roll, so it does not depend on what the device reports.
        var target = SimulatedDevice.Facing(new Pose(new Vector3(-0.3f, 0.75f, 0.3f), Quaternion.Identity), 0.3f, 0f, 0f);
        // Fifteen ticks are half of the one-second move, which puts a tick at 1/30 s of game time.
        Assert.True(Vector3.Distance(Pose.Lerp(start, target, 0.5f).Position, room.Device.Pose.Position) < 1e-3f);

        // With the time scale at zero, 30 ticks would be enough to finish the move twice over, yet
        // it must still be under way.
        room.World.Time.Scale = 0f;
        room.Tick(30);
        Assert.True(room.Device.IsMoving);
        room.World.Time.Scale = 1f;
        // One tick more than the remaining 15, so that rounding in the summed time cannot leave
        // the move just short of its end.
        room.Tick(16);
        Assert.False(room.Device.IsMoving);
        Assert.Equal(1, arrived);
        // Compared without a tolerance: a finished move has to land on the target itself, not on a
        // blend close to it.
        Assert.Equal(target, room.Device.Pose);
        Assert.Equal(TrackingStatus.Tracked, page.Status);
    }

    /// <summary>
    /// The first value picks an arm of the switch in the test below, the second is a piece of the
    /// error expected. A name without its own arm falls to the last one, the infinite position.
    /// </summary>
    public static TheoryData<string, string> BadMoves => new()
    {
        { "page_9", "the device world has no print of 'page_9'" },
        { "distance", "a distance lies within 0–100 metres, not -1" },
        { "tilt", "a tilt lies within ±89 degrees" },
        { "duration", "a duration lies within 0–3600 seconds, not NaN" },
        { "position", "a position and rotation need finite numbers" },
    };

    [Theory]
    [MemberData(nameof(BadMoves))]
    public void Impossible_moves_are_refused_and_the_device_stays(string what, string error)
    {
        using var room = SimulatedRoom.Create();
        var before = room.Device.Pose;
        // Each arm breaks one rule and keeps the rest valid, so the error can be put down to that
        // rule. The tilt of 90 is one degree past the limit of 89.
        var move = what switch
        {
            "page_9" => room.Device.LookAt("page_9"),
            "distance" => room.Device.LookAt("page_1", -1f),
            "tilt" => room.Device.LookAt("page_1", 0.4f, tilt: 90f),
            "duration" => room.Device.MoveTo(Vector3.Zero, Vector3.Zero, float.NaN),
            _ => room.Device.MoveTo(new Vector3(float.PositiveInfinity, 0f, 0f), Vector3.Zero),
        };

        Assert.False(move.Succeeded);
        Assert.Contains(error, move.Error, StringComparison.Ordinal);
        Assert.Equal(before, room.Device.Pose);
    }

    /// <summary>
    /// The three starts look down at 40 degrees, almost straight down at 88, and level but turned
    /// right round by 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.3f, -0.5f, 40f, 0f)]
    [InlineData(0f, 1.7f, 0.2f, 88f, 0f)]
    [InlineData(0f, 1.2f, 1.9f, 0f, 180f)]
    public void Looking_away_leaves_no_print_in_view(float x, float y, float z, float pitch, float yaw)
    {
        using var room = SimulatedRoom.Create();
        // The prints are observed before the move because their coverage is read below through
        // Inspect(...)!.Value, which throws when there is no result.
        foreach (var target in new[] { "page_1", "page_2", "card", "page_3" })
        {
            room.Observe(target);
        }

        room.Device.MoveTo(new Vector3(x, y, z), new Vector3(pitch, yaw, 0f));
        Assert.True(room.Device.LookAway().Succeeded);
        room.Tick();
        // Looking away by default turns the device on the spot: the position must be the one it
        // was given.
        Assert.Equal(new Vector3(x, y, z), room.Device.Pose.Position);
        foreach (var target in new[] { "page_1", "page_2", "card", "page_3" })
        {
            Assert.Equal(0f, room.Backend.Inspect(target)!.Value.Coverage);
        }
    }

    [Fact]
    public void The_world_may_say_where_looking_away_goes()
    {
        // Adds an "away" member by text replacement next to "fusion", so it relies on the fixture
        // spelling that pair exactly so.
        using var room = SimulatedRoom.Create(j => j.Replace("\"fusion\": \"platform\"", "\"fusion\": \"platform\", \"away\": {\"position\": [2, 1, 2], \"rotation\": [0, 90, 0]}"));
        room.Device.LookAway();
        Assert.Equal(new Vector3(2f, 1f, 2f), room.Device.Pose.Position);
        // Forward is +Z without rotation, so a yaw of 90 degrees turns it to +X.
        Assert.True(Vector3.Distance(Vector3.UnitX, room.Device.Pose.Forward) < 1e-6f);
    }

    [Fact]
    public void Mouse_and_keys_fly_the_device_with_a_level_horizon()
    {
        using var room = SimulatedRoom.Create();
        var controller = new DeviceController(room.Backend);
        room.Device.MoveTo(new Vector3(0f, 1.2f, -1f), Vector3.Zero);
        controller.Feed(new DeviceControlInput(new Vector2(100f, 50f), Look: true, Orbit: false, Vector3.Zero, 0f, false), 0.1f);
        var pose = room.Device.Pose;
        // The pointer turns the device 0.2 degrees per unit: 100 across gives a yaw of 20, 50 down
        // gives a pitch of 10.
        Assert.Equal(new Vector3(10f, 20f, 0f), Rotations.ToEuler(pose.Rotation), new Vector3Comparer(0.01f));
        // A right vector with no height means no roll, even with pitch and yaw combined.
        Assert.Equal(0f, pose.Right.Y, 1e-5f);

        controller.Feed(new DeviceControlInput(Vector2.Zero, false, false, new Vector3(0f, 0f, 1f), 0f, Fast: true), 0.5f);
        // Half a second of fast flight covers 1.2 m, which is 2.4 m/s, along the pitched view
        // direction and not along the floor.
        Assert.True(Vector3.Distance(pose.Position + (pose.Forward * 1.2f), room.Device.Pose.Position) < 1e-5f);
    }

    [Fact]
    public void Orbiting_turns_about_the_point_in_the_middle_of_the_view_and_the_wheel_dollies()
    {
        using var room = SimulatedRoom.Create();
        var controller = new DeviceController(room.Backend);
        room.Device.MoveTo(new Vector3(0f, 1.3f, -0.5f), new Vector3(40f, 0f, 0f));
        var orbit = new DeviceControlInput(new Vector2(200f, -30f), Look: false, Orbit: true, Vector3.Zero, 0f, false);
        controller.Feed(orbit, 0.1f);
        var pivot = controller.Pivot!.Value;
        // The pivot is where the middle of the view meets the table: from 1.3 m up at 40 degrees,
        // 0.55 / sin 40° or about 0.86 m away.
        Assert.Equal(0.75f, pivot.Y, 1e-4f);
        var distance = Vector3.Distance(pivot, room.Device.Pose.Position);
        controller.Feed(orbit, 0.1f);
        Assert.Equal(distance, Vector3.Distance(pivot, room.Device.Pose.Position), 1e-4f);
        // Keeping the distance is not enough; the device must also turn so that the pivot stays in
        // the middle of the view.
        Assert.True(Vector3.Distance(Vector3.Normalize(pivot - room.Device.Pose.Position), room.Device.Pose.Forward) < 1e-4f);

        // Orbit stays set with no pointer movement, so the wheel acts alone: one step leaves 0.9
        // of the distance.
        controller.Feed(orbit with { PointerDelta = Vector2.Zero, Wheel = 1f }, 0.1f);
        Assert.Equal(distance * 0.9f, Vector3.Distance(pivot, room.Device.Pose.Position), 1e-4f);
    }

    [Fact]
    public void The_default_bindings_read_the_engine_input()
    {
        var world = new World();
        var frame = new InputFrame { PointerButtons = 2, PointerPosition = new Vector2(10f, 0f) };
        frame.KeysHeld.UnionWith([Key.W, Key.E, Key.LeftShift]);
        // The empty frame comes first so that the second has something to differ from: the pointer
        // goes from 0 to 10, a delta of 10.
        var frames = new Queue<InputFrame>([new InputFrame(), frame]);
        world.InputSource = new Frames(frames);
        world.Tick(0.1f);
        world.Tick(0.1f);
        var input = DeviceControlInput.From(world.Input);
        Assert.Equal(new DeviceControlInput(new Vector2(10f, 0f), Look: true, Orbit: false, new Vector3(0f, 1f, 1f), 0f, Fast: true), input);
    }

    private sealed class Frames(Queue<InputFrame> frames) : IInputSource
    {
        /// <summary>
        /// Gives null once the queue is empty, so further ticks find no new frame.
        /// </summary>
        public InputFrame? Poll() => frames.Count > 0 ? frames.Dequeue() : null;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// ensures.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
