/*
 * Plays two-finger gestures against the CameraPinchZoom and PinchFloat actions and checks the
 * camera's view or the variable they change. The actions respond to the change in finger distance
 * between frames, so Pinch first spends one frame with the fingers 100 px apart as a baseline and
 * then moves them. What counts in the expected values is the difference from 100 px times the
 * speed, limited by the clamps. Tests build their machine before calling Pinch, since the action
 * has to be running when the fingers go down.
 */
using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.ContentComponents;

/// <summary>Two fingers on the screen: the camera zoom and the pinched value.</summary>
public sealed class PinchActionTests
{
    private readonly ActionWorld _w = new();

    /// <summary>Two fingers put down 100 px apart, then moved to <paramref name="apart"/> px apart over <paramref name="steps"/> frames.</summary>
    private void Pinch(float apart, int steps = 1)
    {
        var c = _w.ScreenCentre;
        _w.Fingers(c - new Vector2(50, 0), c + new Vector2(50, 0));
        // This frame gives the action a distance to compare with; without it the first move would
        // have nothing to be measured against.
        _w.Tick();
        for (var i = 1; i <= steps; i++)
        {
            // Each finger's distance from the centre goes evenly from 50 to apart / 2. For 300 px
            // in four steps it is 75, 100, 125 and 150.
            var half = (50f + ((apart / 2f - 50f) * i / steps));
            _w.Fingers(c - new Vector2(half, 0), c + new Vector2(half, 0));
            _w.Tick();
        }
    }

    /// <summary>
    /// Spreading from 100 to 140 px is 40 px, which takes 20° off the 60° view at half a degree per
    /// pixel; closing to 60 px adds the same. Spreading to 300 px would go to −40°, so the lower
    /// clamp of 0.1 holds. The orthographic size changes by 40 × 0.05 = 2 around 5.
    /// </summary>
    [Theory]
    [InlineData(false, 140f, 1, 40f)]
    [InlineData(false, 60f, 1, 80f)]
    [InlineData(false, 300f, 4, 0.1f)]
    [InlineData(true, 140f, 1, 3f)]
    [InlineData(true, 60f, 1, 7f)]
    public void Spreading_fingers_narrow_the_main_cameras_view_and_closing_them_widens_it_within_the_clamps(bool orthographic, float apart, int steps, float expected)
    {
        _w.Camera.Orthographic = orthographic;
        _w.OneAction("""{"action": "CameraPinchZoom", "orthoZoomSpeed": 0.05}""");

        Pinch(apart, steps);

        Assert.Equal(expected, orthographic ? _w.Camera.OrthographicSize : _w.Camera.FieldOfView, 3);
    }

    /// <summary>
    /// Distances between fingers change in the three-finger frames as well, so only the count of
    /// fingers can keep the view at exactly 60.
    /// </summary>
    [Fact]
    public void One_finger_or_three_do_not_zoom()
    {
        _w.OneAction("""{"action": "CameraPinchZoom"}""");
        var c = _w.ScreenCentre;
        _w.Fingers(c);
        _w.Tick();
        _w.Fingers(c + new Vector2(40, 0));
        _w.Tick();
        _w.Fingers(c, c + new Vector2(10, 0), c + new Vector2(20, 0));
        _w.Tick();
        _w.Fingers(c, c + new Vector2(50, 0), c + new Vector2(90, 0));
        _w.Tick();

        Assert.Equal(60f, _w.Camera.FieldOfView);
    }

    [Fact]
    public void Clamps_that_allow_a_view_of_no_size_are_logged_and_the_camera_keeps_its_view()
    {
        _w.Camera.Orthographic = true;
        _w.Camera.OrthographicSize = 1f;
        using var log = new LogCapture();
        // A spread of 200 px at speed 1 takes the size from 1 far below zero, and the clamp stops
        // it at 0. That size is refused with an error and the old one stays.
        _w.OneAction("""{"action": "CameraPinchZoom", "minSizeClamp": 0, "orthoZoomSpeed": 1}""");

        Pinch(300f);

        Assert.Equal(1f, _w.Camera.OrthographicSize);
        Assert.True(log.Has(LogLevel.Error, "has no picture"));
    }

    /// <summary>
    /// No finger touches the screen here: naming the camera is enough to move the main role, and
    /// the disable flag is enough to send the event.
    /// </summary>
    [Fact]
    public void Another_camera_can_take_the_main_role_and_the_action_can_send_its_event_every_frame()
    {
        var other = _w.Child(_w.Robot, "Other").AddComponent<Camera>();
        var machine = _w.OneAction("""{"action": "CameraPinchZoom", "useMainCamera": false, "cameraObject": "Other", "disableAction": true, "sendEvent": "done"}""");

        _w.Tick();

        Assert.Same(other, Camera.MainIn(_w.World));
        Assert.False(_w.Camera.IsMain);
        Assert.Equal("Done", machine.ActiveStateName);
    }

    /// <summary>
    /// The value starts at 20 and changes by half a unit per pixel: 20 px more gives 30, or 10 when
    /// inverted. Going to 1000 px would add 450, so the result stops at the clamps, 50 or,
    /// inverted, 5.
    /// </summary>
    [Theory]
    [InlineData(false, 120f, 30f, true)]
    [InlineData(true, 120f, 10f, true)]
    [InlineData(false, 80f, 10f, true)]
    [InlineData(false, 1000f, 50f, true)]
    [InlineData(true, 1000f, 5f, true)]
    public void Spreading_fingers_raise_the_pinched_value_or_lower_it_inverted_within_the_clamps(bool invert, float apart, float expected, bool active)
    {
        var machine = _w.OneAction(
            $$"""{"action": "PinchFloat", "targetFloat": {"var": "zoom"}, "isActive": {"var": "active"}, "speed": 0.5, "invert": {{(invert ? "true" : "false")}}, "minSizeClamp": 5, "maxSizeClamp": 50}""",
            """[{"name": "zoom", "type": "float", "value": 20}, {"name": "active", "type": "bool"}]""");

        Pinch(apart);

        Assert.Equal(expected, machine.Variables.Find<float>("zoom")!.Value, 3);
        Assert.Equal(active, machine.Variables.Find<bool>("active")!.Value);
        // Lifting the fingers must clear the flag, so it tells whether a pinch is going on now and
        // not whether one ever happened.
        _w.Fingers();
        _w.Tick(2);
        Assert.False(machine.Variables.Find<bool>("active")!.Value);
    }

    [Fact]
    public void A_pinched_value_with_its_disable_flag_reports_not_active_and_sends_its_event()
    {
        // The flag starts as true, so finding it false proves that the action wrote it.
        var machine = _w.OneAction(
            """{"action": "PinchFloat", "targetFloat": {"var": "zoom"}, "isActive": {"var": "active"}, "disableAction": true, "sendEvent": "done"}""",
            """[{"name": "zoom", "type": "float", "value": 1}, {"name": "active", "type": "bool", "value": true}]""");

        _w.Tick();

        Assert.False(machine.Variables.Find<bool>("active")!.Value);
        Assert.Equal("Done", machine.ActiveStateName);
    }
}
