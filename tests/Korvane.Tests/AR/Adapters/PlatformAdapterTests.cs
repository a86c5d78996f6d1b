/*
 * Checks the life cycle of the platform adapter when it is driven directly, without a controller
 * above it. The expected order is InitializePlatform, a tick, EnablePlatform(true) and another
 * tick, after which the session runs. The tests follow that order, break it, pause it, repeat it
 * and make the initialisation fail. They compare the adapter's flags with the state of the
 * tracking session and with the log.
 */
using Korvane.AR.Adapters;
using Korvane.Engine;
using Korvane.Platform.Tracking;

namespace Korvane.Tests.AR.Adapters;

public sealed class PlatformAdapterTests
{
    [Fact]
    public void Initialising_then_enabling_starts_the_session_and_disabling_stops_it()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom(start: false);
        room.Platform.EnablePlatform(true);
        Assert.False(room.Platform.IsPlatformEnabled); // ignored until initialised

        room.Platform.InitializePlatform();
        room.Tick();
        Assert.True(room.Platform.IsPlatformInitialized);
        Assert.False(room.Platform.IsPlatformRunning);
        Assert.False(room.Session.Camera!.Enabled);
        Assert.Contains("[VF_PlatformController] Fusion Mode Set to: PlatformSensorFusion", log.Lines);
        Assert.Contains("[VF_PlatformController] SetWorldCenterMode: Device", log.Lines);

        // The child keeps its own layer unset, so the 5 found after enabling must have come from
        // the camera object.
        var child = new SceneObject("overlay", room.World);
        child.Transform.SetParent(room.CameraObject.Transform);
        room.CameraObject.Layer = 5;
        room.Platform.EnablePlatform(true);
        room.Tick();
        Assert.True(room.Session.IsRunning);
        Assert.True(room.Platform.IsPlatformRunning);
        Assert.True(room.Platform.IsPlatformEnabled);
        Assert.Equal(5, child.Layer);

        room.Platform.EnablePlatform(false);
        // The camera's child is hidden at once, before the tick, while the end of the session is
        // checked after it.
        Assert.False(child.ActiveSelf);
        room.Tick();
        Assert.False(room.Session.IsStarted);
        Assert.False(room.Platform.IsPlatformRunning);
        Assert.False(room.Platform.HasPlatformFailed);
    }

    [Fact]
    public void Pausing_the_application_pauses_the_platform()
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom();
        room.World.Application.Pause();
        room.Tick();
        Assert.False(room.Platform.IsPlatformRunning);
        Assert.Contains("[VF_PlatformController] OnPaused: True", log.Lines);
        // The resume alone must bring the platform back; EnablePlatform is not called again.
        room.World.Application.Resume();
        room.Tick();
        Assert.True(room.Platform.IsPlatformRunning);
    }

    [Theory]
    [InlineData("cameraAccessDenied", TrackingInitError.CameraAccessDenied)]
    [InlineData("initializationFailed", TrackingInitError.InitializationFailed)]
    public void A_failed_initialisation_is_reported_and_the_platform_never_runs(string initError, TrackingInitError expected)
    {
        using var log = new LogCapture();
        using var room = new AdapterRoom(initError: initError, start: false);
        var reported = new List<string>();
        // The listener has to be in place before Start, because the failure is reported while
        // starting.
        room.Platform.OnInitializationFailed.AddListener(reported.Add);
        room.Start();
        room.Tick(3);

        // Initialized means here that the attempt has ended, not that it succeeded;
        // HasPlatformFailed tells the two apart.
        Assert.True(room.Platform.IsPlatformInitialized);
        Assert.True(room.Platform.HasPlatformFailed);
        Assert.Equal(expected, room.Platform.InitializationError);
        Assert.False(room.Platform.IsPlatformRunning);
        // The list must hold exactly one entry, so the extra ticks above must not report the
        // failure again.
        Assert.Equal([expected.ToString()], reported);
        Assert.True(log.Has(LogLevel.Error, "[VF_PlatformController] " + expected));
    }

    [Fact]
    public void Initialising_again_deinitialises_first()
    {
        using var room = new AdapterRoom();
        room.Platform.InitializePlatform();
        // The running session must stop within the call itself, as no tick comes between.
        Assert.False(room.Session.IsStarted);
        room.Tick();
        Assert.True(room.Platform.IsPlatformInitialized);
        // The earlier enabling does not carry over a new initialisation, so EnablePlatform(true)
        // is needed again.
        Assert.False(room.Platform.IsPlatformRunning);
        room.Platform.EnablePlatform(true);
        room.Tick();
        Assert.True(room.Platform.IsPlatformRunning);
    }
}
