/*
 * Builds small worlds without a window and checks how pinch input reaches placed content. The
 * first test takes the whole script path: JSON is parsed into steps, a ScriptRunner plays them
 * through a ScriptedInput that is also the world's input source, and the world ticks until there
 * is an exit code. The second feeds in a wheel turn and checks whether the device controls still
 * get it, which depends on content being placed.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Player;
using Korvane.Player.Scripts;
using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>A script's pinch, and the window's: two fingers that scale placed content through its content camera.</summary>
public sealed class ScriptedPinchTests
{
    /// <summary>
    /// The last two rows go past the limits: 40 ends at 10 and 0.02 at 0.1. The second has a
    /// duration of 0, so a pinch that takes no time must work too.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, 1.5f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(40f, 0.25f, 10f)]
    [InlineData(0.02f, 0.25f, 0.1f)]
    public void A_scripted_pinch_scales_placed_content_within_its_limits_and_ends_with_the_fingers_lifted(float scale, float duration, float expected)
    {
        var world = new World(new WorldOptions { ScreenWidth = 640, ScreenHeight = 480 });
        DefaultControls.CreateEventSystem(world);
        var device = new SceneObject("ARCamera", world).AddComponent<Camera>();
        var cameras = new SceneObject("ContentManager", world).AddComponent<ContentCameraController>();
        cameras.DeviceCamera = device;
        world.AfterUpdates.AddListener(cameras.UpdateCameras);
        var content = LoadableBehaviour.Create<AugmentationBehaviour>(new AugmentationDefinition { Id = "a", Name = "a" }, null, null);
        content.PlaceContent(false);
        var floor = new SceneObject("surface anchor", world);
        floor.Transform.Position = new Vector3(0f, -0.5f, 1f);
        content.SetAnchor(floor, 0f, 0f, immediate: true);
        content.EnableInstance();
        // The cameras are aligned only after this wait, when the content is enabled on its anchor.
        world.TickUntil(() => content.IsEnabled, "the content enabled");
        cameras.SetCameraAlignment(content);

        // Invariant formatting keeps the decimal point, as a culture that writes 1,5 would break
        // the JSON.
        var json = "[{\"pinch\": {\"scale\": " + FormattableString.Invariant($"{scale}, \"duration\": {duration}") + "}}]";
        var steps = SessionScript.Parse(json, out var error)!;
        Assert.Equal(string.Empty, error);
        var input = new ScriptedInput(world, null);
        world.InputSource = input;
        using var runner = new ScriptRunner(world, steps, input, windowed: false);
        world.TickUntil(() => runner.ExitCode is not null, "the pinch done");

        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(expected, cameras.GetGroup(content)!.PlacementScale, 2);
        // Touches may still be listed after they end, so fingers count as lifted when their phase
        // is Ended or Canceled.
        Assert.Equal(0, world.Input.Touches.Count(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void In_a_window_the_wheel_pinches_placed_content_instead_of_moving_the_device(bool placed, float wheel)
    {
        var world = new World(new WorldOptions { ScreenWidth = 640, ScreenHeight = 480 });
        var manager = new SceneObject(nameof(ContentManager), world).AddComponent<ContentManager>();
        var data = new AppData();
        data.Augmentations.Add(new AugmentationDefinition { Id = "a", Name = "a" });
        manager.HandleDataLoaded(data);
        manager.Initialize();
        manager.HandleAppStarted();
        if (placed)
        {
            var content = manager.GetAugmentationBehaviour("a")!;
            content.PlaceContent(false);
            content.SetAnchor(new SceneObject("surface anchor", world), 0f, 0f, immediate: true);
            content.EnableInstance();
            world.TickUntil(() => content.IsEnabled, "the content placed");
        }

        world.InputSource = new Wheel();
        world.Tick(1f / 60f);

        // Without placed content the turn of 1 passes through to the device; with it the controls
        // read 0, as the turn goes to the pinch.
        Assert.Equal(wheel, PlayerSession.DeviceControls(world).Wheel);
    }

    private sealed class Wheel : IInputSource
    {
        public InputFrame? Poll() => new() { Wheel = 1f };
    }
}
