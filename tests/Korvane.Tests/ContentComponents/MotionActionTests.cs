/*
 * Runs motion and physics actions inside small state machines written as JSON, then checks the
 * transforms, colliders, bodies and variables they leave behind. A test first places Arm, Goal or
 * a child of Robot in the shared ActionWorld, builds a machine with OneAction or Machine, and
 * advances time with Tick, one frame being a tenth of a second. Expected numbers therefore follow
 * from the frame count: ten frames of a two-second tween are half of it. F writes floats into the
 * JSON and Text turns result vectors into rounded strings, so both sides of a comparison are
 * independent of culture and tiny float errors.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.ContentComponents;

/// <summary>Tweens, launch velocities, simple motion, spin and the physics settings, on frames of a tenth of a second.</summary>
public sealed class MotionActionTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no theory row sees objects or
    /// machines left by another.
    /// </summary>
    private readonly ActionWorld _w = new();

    /// <summary>
    /// The fraction is the curve's value at frames × 0.1 / duration. Ten frames of 2 s give t =
    /// 0.5, where easeOutQuad is 1 − 0.5² = 0.75 and easeInQuad is 0.5² = 0.25. Five frames of 1 s
    /// give easeOutBack 1.0877, above 1, so the arm must pass the goal at that moment. The row with
    /// twenty frames ends the tween exactly on the destination.
    /// </summary>
    [Theory]
    [InlineData("easeOutQuad", 2f, 10, 0.75f)]
    [InlineData("linear", 2f, 10, 0.5f)]
    [InlineData("easeInQuad", 2f, 10, 0.25f)]
    [InlineData("easeOutBack", 1f, 5, 1.0877f)]
    [InlineData("easeOutQuad", 2f, 20, 1f)]
    [InlineData(27, 1f, 5, 0.5f)]
    public void A_tween_eases_the_targets_transform_towards_the_destinations_overshooting_where_its_curve_does(object easing, float duration, int frames, float fraction)
    {
        // Arm starts at the origin with scale 1, so a fraction of 0.75 should put x at 4 × 0.75 =
        // 3 and the scale at 1 + 2 × 0.75 = 2.5.
        _w.Goal.Transform.LocalPosition = new Vector3(4, 0, 0);
        _w.Goal.Transform.LocalScale = new Vector3(3, 3, 3);
        // An easing may be given by name or by number: a name needs JSON quotes, while a number
        // must stay bare to arrive as a number.
        var easingJson = easing is string name ? $"\"{name}\"" : Convert.ToString(easing, System.Globalization.CultureInfo.InvariantCulture);
        _w.OneAction($$"""{"action": "TweenTransformTo", "targetObject": "Arm", "destinationObject": "Goal", "tweenDuration": {{F(duration)}}, "tweenEasing": {{easingJson}}, "finishedTweenEvent": "done"}""");

        _w.Tick(frames);

        Assert.Equal(4f * fraction, _w.Arm.Transform.LocalPosition.X, 3);
        Assert.Equal(1f + (2f * fraction), _w.Arm.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The durations are strings because they are pasted into the JSON as they stand, which lets
    /// the null row write a real JSON null.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("null")]
    public void A_tween_of_no_duration_jumps_at_once_and_sends_its_event(string duration)
    {
        _w.Goal.Transform.LocalPosition = new Vector3(4, 0, 0);
        _w.Goal.Transform.LocalRotation = Rotations.FromEuler(0, 90, 0);
        var machine = _w.OneAction($$"""{"action": "TweenTransformTo", "targetObject": "Arm", "destinationObject": "Goal", "tweenDuration": {{duration}}, "finishedTweenEvent": "done"}""");

        // One frame has to be enough: the jump, the event and the change to Done all happen within
        // it.
        _w.Tick();

        Assert.Equal(new Vector3(4, 0, 0), _w.Arm.Transform.LocalPosition);
        Assert.Equal(90f, Rotations.ToEuler(_w.Arm.Transform.LocalRotation).Y, 3);
        Assert.Equal("Done", machine.ActiveStateName);
    }

    /// <summary>
    /// The tween blends from where the arm began to where the goal is now, not to where it was at
    /// the start. After seven of ten frames x is 0.7 × 4 = 2.8; a destination remembered from the
    /// start would give 0.7 × 2 = 1.4.
    /// </summary>
    [Fact]
    public void A_tween_follows_a_destination_that_moves_and_sends_its_event_when_the_time_is_up()
    {
        _w.Goal.Transform.LocalPosition = new Vector3(2, 0, 0);
        var machine = _w.OneAction("""{"action": "TweenTransformTo", "targetObject": "Arm", "destinationObject": "Goal", "tweenDuration": 1, "tweenEasing": "linear", "finishedTweenEvent": "done"}""");
        _w.Tick(5);
        _w.Goal.Transform.LocalPosition = new Vector3(4, 0, 0);

        _w.Tick(2);
        Assert.Equal(2.8f, _w.Arm.Transform.LocalPosition.X, 3);
        // At 0.7 s the event must not have been sent yet; the three frames that follow complete
        // the second and bring both the exact end position and the event.
        Assert.Equal("Run", machine.ActiveStateName);

        _w.Tick(3);
        Assert.Equal(4f, _w.Arm.Transform.LocalPosition.X, 3);
        Assert.Equal("Done", machine.ActiveStateName);
    }

    /// <summary>
    /// With no event to wait for, the tween does not hold up FINISHED, so the half-second Wait
    /// alone decides when the state ends. The tween still moves the arm during that time, to 0.5 of
    /// the way after five frames.
    /// </summary>
    [Fact]
    public void A_tween_without_a_finished_event_counts_as_finished_at_once_and_moves_on_until_its_state_is_left()
    {
        _w.Goal.Transform.LocalPosition = new Vector3(1, 0, 0);
        var machine = _w.Machine("""
            [{"name": "Run", "actions": [{"action": "TweenTransformTo", "targetObject": "Arm", "destinationObject": "Goal", "tweenDuration": 1, "tweenEasing": "linear"},
                                        {"action": "Wait", "seconds": 0.5}],
              "transitions": {"FINISHED": "Done"}}, {"name": "Done"}]
            """);

        _w.Tick(5);

        // Leaving the state ends the tween's routine where it was, half-way.
        Assert.Equal("Done", machine.ActiveStateName);
        Assert.Equal(0.5f, _w.Arm.Transform.LocalPosition.X, 3);
        // Ten further frames would carry a one-second tween well past its end, so an unchanged x
        // shows that nothing is still driving the arm.
        _w.Tick(10);
        Assert.Equal(0.5f, _w.Arm.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Ten frames are half of two seconds, so the centre goes from 0 to 1 in y and the size from 1
    /// to 2 in x, the other parts being equal at both ends.
    /// </summary>
    [Fact]
    public void A_box_collider_tween_eases_centre_and_size_and_one_without_colliders_does_nothing()
    {
        var arm = _w.Arm.AddComponent<BoxCollider>();
        var goal = _w.Goal.AddComponent<BoxCollider>();
        goal.Center = new Vector3(0, 2, 0);
        goal.Size = new Vector3(3, 1, 1);
        _w.OneAction("""{"action": "TweenBoxColliderTo", "targetObject": "Arm", "destinationObject": "Goal", "tweenDuration": 2, "tweenEasing": "linear", "finishedTweenEvent": "done"}""");
        // Robot has no box collider here. Only FINISHED leads out of this state, not "done", so
        // reaching Done shows that the action finished by itself instead of waiting on a tween.
        var missing = _w.Machine("""[{"name": "Run", "actions": [{"action": "TweenBoxColliderTo", "targetObject": "Robot", "destinationObject": "Goal", "tweenDuration": 1, "finishedTweenEvent": "done"}], "transitions": {"FINISHED": "Done"}}, {"name": "Done"}]""");

        _w.Tick(10);

        Assert.Equal(new Vector3(0, 1, 0), arm.Center);
        Assert.Equal(new Vector3(2, 1, 1), arm.Size);
        Assert.Equal("Done", missing.ActiveStateName);
    }

    /// <summary>
    /// With a time t the velocity is distance / t, plus g·t/2 upwards: 4 / 2 = 2 and 9.81 × 2 / 2 =
    /// 9.81. The result is multiplied by the mass, so mass 2 doubles it. A target 4.905 below is
    /// reached in one second by falling alone, hence "0 0 0". For a −45° landing on level ground
    /// the speed is √(9.81 × 4) = 6.264, or 4.429 along each axis, and the flight takes 4 / 4.429 =
    /// 0.903 s.
    /// </summary>
    [Theory]
    [InlineData("useTimeTillHit", 2f, 4f, 0f, 0f, 1f, "2 9.81 0", null)]
    [InlineData("useTimeTillHit", 2f, 4f, 0f, 0f, 2f, "4 19.62 0", null)]
    [InlineData("useTimeTillHit", 1f, 0f, 0f, 3f, 1f, "0 4.905 3", null)]
    [InlineData("useTimeTillHit", 1f, 0f, -4.905f, 0f, 1f, "0 0 0", null)]
    [InlineData("useLandingAngle", -45f, 4f, 0f, 0f, 1f, "4.429 4.429 0", 0.903f)]
    [InlineData("useLandingAngle", -45f, 0f, 0f, 4f, 1f, "0 4.429 4.429", 0.903f)]
    public void The_launch_velocity_carries_a_body_to_the_target_in_the_time_or_at_the_angle_given(string input, float value, float dx, float dy, float dz, float mass, string velocity, float? time)
    {
        _w.Goal.Transform.LocalPosition = new Vector3(dx, dy, dz);
        // Three dollar signs make {{{ }}} the holes, because the JSON itself ends in two closing
        // braces, which a string with two dollar signs would not accept as text.
        var machine = _w.OneAction(
            $$$"""{"action": "GetProjectileMotion", "target": "Goal", "typeOfInput": "{{{input}}}", "mass": {{{F(mass)}}}, "inputFloat": {{{F(value)}}}, "storeVector3Result": {"var": "v"}, "storeFloatResult": {"var": "t"}}""",
            """[{"name": "v", "type": "vector3"}, {"name": "t", "type": "float", "value": -1}]""");

        _w.Tick();

        Assert.Equal(velocity, Text(machine.Variables.Find<Vector3>("v")!.Value));
        // Only the landing-angle input stores a time; for the other the variable must keep the −1
        // it began with.
        Assert.Equal(time ?? -1f, machine.Variables.Find<float>("t")!.Value, 3);
    }

    /// <summary>
    /// Level ground can only be met on the way down, so +45° has no solution while −45° has one,
    /// except when gravity is 0 and nothing bends the path back.
    /// </summary>
    [Theory]
    [InlineData("useTimeTillHit", 0f, -9.81f)]
    [InlineData("useTimeTillHit", -1f, -9.81f)]
    [InlineData("useLandingAngle", 45f, -9.81f)]
    [InlineData("useLandingAngle", -45f, 0f)]
    public void No_time_no_gravity_or_an_angle_that_cannot_reach_the_target_stores_nothing_and_makes_no_NaN(string input, float value, float gravity)
    {
        _w.World.Physics.Gravity = new Vector3(0, gravity, 0);
        _w.Goal.Transform.LocalPosition = new Vector3(4, 0, 0);
        using var log = new LogCapture();
        // Both variables start with recognisable values, 7 7 7 and −1, so any write, even of
        // zeros, would show up in the assertions.
        var machine = _w.OneAction(
            $$$"""{"action": "GetProjectileMotion", "target": "Goal", "typeOfInput": "{{{input}}}", "inputFloat": {{{F(value)}}}, "storeVector3Result": {"var": "v"}, "storeFloatResult": {"var": "t"}}""",
            """[{"name": "v", "type": "vector3", "value": [7, 7, 7]}, {"name": "t", "type": "float", "value": -1}]""");

        _w.Tick();

        Assert.Equal(new Vector3(7, 7, 7), machine.Variables.Find<Vector3>("v")!.Value);
        Assert.Equal(-1f, machine.Variables.Find<float>("t")!.Value);
        Assert.True(log.Has(LogLevel.Error, "[GetProjectileMotion] M on Robot:"));
    }

    /// <summary>
    /// The fall uses 9.8, not the 9.81 of the launch velocities: ten steps give 9.8 × 0.01 × 55 =
    /// 5.39, and a strength of 0.5 halves that to 2.695. A velocity of 1 covers 1 unit in ten
    /// frames when taken per second, but 2 units in just two frames when perSecond is false. Moving
    /// on the physics step covers the same distance over the ten ticks.
    /// </summary>
    [Theory]
    [InlineData("", 10, "0 -5.39 0")]
    [InlineData("\"applyGravity\": false, \"currentVelocity\": {\"var\": \"v\"}", 10, "1 0 0")]
    [InlineData("\"perSecond\": false, \"applyGravity\": false, \"currentVelocity\": {\"var\": \"v\"}", 2, "2 0 0")]
    [InlineData("\"gravityStrength\": 0.5, \"afterFrameUpdate\": true", 10, "0 -2.695 0")]
    [InlineData("\"physicsStep\": true", 10, "0 -5.39 0")]
    public void Simple_motion_falls_under_its_gravity_and_moves_by_its_velocity_every_step(string parameters, int frames, string position)
    {
        // The comma is added only when parameters follow, so the row without any still forms valid
        // JSON.
        var machine = _w.OneAction(
            $$"""{"action": "AugmentationPhysics", "targetObject": "Arm"{{(parameters.Length > 0 ? ", " + parameters : string.Empty)}}}""",
            """[{"name": "v", "type": "vector3", "value": [1, 0, 0]}]""");

        _w.Tick(frames);

        // Gravity is added before the move: after n steps of dt the fall is 9.8 dt² n(n+1)/2.
        Assert.Equal(position, Text(_w.Arm.Transform.LocalPosition));
        // This motion has no end of its own, so the state must still be running.
        Assert.Equal("Run", machine.ActiveStateName);
    }

    /// <summary>
    /// A quarter turn about y carries own z onto world x. The same velocity 0 0 1 therefore moves
    /// Turned to 1 0 0, while World, turned just as far, goes to 0 0 1.
    /// </summary>
    [Fact]
    public void Simple_motion_in_its_own_frame_follows_the_targets_turn_and_in_world_space_does_not()
    {
        var turned = _w.Child(_w.Robot, "Turned");
        turned.Transform.LocalRotation = Rotations.FromEuler(0, 90, 0);
        var world = _w.Child(_w.Robot, "World");
        world.Transform.LocalRotation = Rotations.FromEuler(0, 90, 0);
        _w.Machine("""
            [{"name": "Run", "actions": [
                {"action": "AugmentationPhysics", "targetObject": "Turned", "applyGravity": false, "currentVelocity": {"var": "v"}},
                {"action": "AugmentationPhysics", "targetObject": "World", "applyGravity": false, "space": "world", "currentVelocity": {"var": "w"}}]}]
            """, """[{"name": "v", "type": "vector3", "value": [0, 0, 1]}, {"name": "w", "type": "vector3", "value": [0, 0, 1]}]""");

        _w.Tick(10);

        Assert.Equal("1 0 0", Text(turned.Transform.LocalPosition));
        Assert.Equal("0 0 1", Text(world.Transform.LocalPosition));
    }

    /// <summary>
    /// The part z = 1 replaces the z of the vector, making the spin 0 2 1 in the arm's own frame.
    /// Without a "space", setting works in the object's frame but reading gives world space, which
    /// is why the two readings differ.
    /// </summary>
    [Fact]
    public void Spin_is_read_and_set_in_the_objects_own_frame_or_in_world_space()
    {
        _w.Arm.Transform.LocalRotation = Rotations.FromEuler(0, 0, 90);
        var body = _w.Arm.AddComponent<Rigidbody>();
        // Gravity and drag are switched off so that the spin read back is exactly the one that was
        // set.
        body.UseGravity = false;
        body.AngularDrag = 0f;
        var machine = _w.Machine("""
            [{"name": "Set", "actions": [{"action": "SetAngularVelocity", "targetObject": "Arm", "vector": [0, 2, 0], "z": 1}], "transitions": {"FINISHED": "Get"}},
             {"name": "Get", "actions": [
                {"action": "GetAngularVelocity", "targetObject": "Arm", "vector": {"var": "world"}},
                {"action": "GetAngularVelocity", "targetObject": "Arm", "space": "self", "x": {"var": "x"}, "y": {"var": "y"}, "z": {"var": "z"}}]}]
            """, """[{"name": "world", "type": "vector3"}, {"name": "x", "type": "float"}, {"name": "y", "type": "float"}, {"name": "z", "type": "float"}]""");

        // One frame runs both states: Set finishes at once and Get reads the spin in the same
        // tick.
        _w.Tick();

        // Own y of an object rolled 90° about z is world −x.
        Assert.Equal("-2 0 1", Text(body.AngularVelocity));
        Assert.Equal("-2 0 1", Text(machine.Variables.Find<Vector3>("world")!.Value));
        Assert.Equal("0 2 1", Text(new Vector3(machine.Variables.Find<float>("x")!.Value, machine.Variables.Find<float>("y")!.Value, machine.Variables.Find<float>("z")!.Value)));
    }

    [Fact]
    public void Spin_set_every_frame_holds_against_drag_and_a_part_left_none_keeps_the_current_spin()
    {
        var body = _w.Arm.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = 5f;
        body.AngularVelocity = new Vector3(3, 0, 0);
        _w.OneAction("""{"action": "SetAngularVelocity", "targetObject": "Arm", "space": "world", "y": 1, "everyFrame": true}""");

        _w.Tick(10);

        // x was only kept from the spin there was, so drag wears it down; y is set again each step.
        Assert.True(body.AngularVelocity.X < 0.01f);
        Assert.Equal(1f, body.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// Bounce threshold is given as null and the contact offset not at all, and both keep their
    /// values, 2 and 0.01. The log line must appear even though the bounce threshold was not
    /// changed.
    /// </summary>
    [Fact]
    public void The_physics_settings_change_each_one_given_and_the_bounce_line_is_written_anyway()
    {
        using var log = new LogCapture();
        _w.OneAction("""{"action": "SetPhysicsManager", "gravity": [0, -3, 0], "bounceThresholdVariable": null, "sleepThresholdVariable": 0.1}""");

        _w.Tick();

        var physics = _w.World.Physics;
        Assert.Equal(new Vector3(0, -3, 0), physics.Gravity);
        Assert.Equal(2f, physics.BounceThreshold);
        Assert.Equal(0.1f, physics.SleepThreshold);
        Assert.Equal(0.01f, physics.DefaultContactOffset);
        Assert.Contains("AdjustBounceThreshold", log.Lines);
    }

    /// <summary>
    /// Parts given singly override the vector, or the current scale when there is no vector: y = 5
    /// alone gives 1 5 1. One zero part refuses the whole change, so 2 2 2 with x = 0 leaves 1 1 1
    /// and not 1 2 2.
    /// </summary>
    [Theory]
    [InlineData("""{"action": "SetScale", "targetObject": "Arm", "vector": [2, 3, 4]}""", "2 3 4", false)]
    [InlineData("""{"action": "SetScale", "targetObject": "Arm", "y": 5}""", "1 5 1", false)]
    [InlineData("""{"action": "SetScale", "targetObject": "Arm", "vector": [2, 2, 2], "x": 0}""", "1 1 1", true)]
    [InlineData("""{"action": "SetScale", "targetObject": "Arm", "vector": [0, 0, 0]}""", "1 1 1", true)]
    public void A_scale_is_set_from_its_vector_and_parts_and_a_zero_scale_is_refused(string action, string scale, bool refused)
    {
        using var log = new LogCapture();
        _w.OneAction(action);

        _w.Tick();

        Assert.Equal(scale, Text(_w.Arm.Transform.LocalScale));
        // Compares in both directions: an accepted scale must not log the error either.
        Assert.Equal(refused, log.Has(LogLevel.Error, "would flatten Arm to nothing"));
    }

    /// <summary>
    /// A culture with a decimal comma would write 0.5 as 0,5 and break the JSON.
    /// </summary>
    private static string F(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Text(Vector3 v) => FormattableString.Invariant($"{Round(v.X)} {Round(v.Y)} {Round(v.Z)}");

    /// <summary>
    /// Adding 0f turns negative zero into plain zero. A value such as −0.0001 rounds to −0, which
    /// would print as "-0" and fail against an expected "0".
    /// </summary>
    private static float Round(float f) => MathF.Round(f, 3) + 0f;
}
