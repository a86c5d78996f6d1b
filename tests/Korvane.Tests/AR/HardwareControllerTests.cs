/*
 * Tests how HardwareController drives a camera adapter, keeps the camera controls in step with it
 * and raises its events. Each test builds a Rig, which puts a FakeCamera and the controller on one
 * object, wires two toggles to the controller and records each event under a short name. A test
 * then sets the fake's state, calls the controller or flips a toggle, moves time on with the
 * fixture's Tick where a routine or a wait is involved, and compares the fake's Calls, the rig's
 * Events and the controls. The order in both lists is part of what is checked.
 */
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Tests.AR;

public class HardwareControllerTests
{
    /// <summary>
    /// One controller with its fake camera, controls and recorded events. Each test makes its own,
    /// so calls and events never carry over.
    /// </summary>
    private sealed class Rig
    {
        public Rig(bool eventSystem = true)
        {
            Fixture = new ArFixture(eventSystem);
            // Wired before it wakes, as the scene set-up does.
            var host = new SceneObject("Hardware");
            // Kept inactive while the parts are added, because the controller looks for its
            // adapter and hides CameraUI when it wakes.
            host.SetActive(false);
            Camera = host.AddComponent<FakeCamera>();
            CameraUI = new SceneObject("CameraUI");
            Controller = host.AddComponent<HardwareController>();
            Controller.CameraUI = CameraUI;
            Controller.FlashToggle = new SceneObject("FlashToggle").AddComponent<Toggle>();
            Controller.FrontToggle = new SceneObject("FrontToggle").AddComponent<Toggle>();
            // With these listeners, setting IsOn in a test acts like a user's tap and reaches the
            // controller, while SetIsOnWithoutNotify changes only the toggle.
            Controller.FlashToggle.OnValueChanged.AddListener(Controller.SwitchFlashTorch);
            Controller.FrontToggle.OnValueChanged.AddListener(Controller.SwitchFrontCam);
            Controller.SetupController(allowFrontCamera: true, allowFlash: true);
            host.SetActive(true);
            // Attached after the object became active, so Events starts empty whatever happens
            // while waking. Each name is added when its event fires, so the list shows the order
            // of the reports.
            foreach (var (name, e) in new[]
            {
                ("state", Controller.OnCameraStateChanged), ("front", Controller.OnFrontCameraEnabled), ("back", Controller.OnBackCameraEnabled),
                ("af on", Controller.OnAutofocusEnabled), ("af off", Controller.OnAutofocusDisabled), ("flash on", Controller.OnFlashEnabled),
                ("flash off", Controller.OnFlashDisabled), ("camera on", Controller.OnCameraEnabled), ("camera off", Controller.OnCameraDisabled),
                ("prepare", Controller.OnPrepareToChangeCameraDirection), ("rejected", Controller.OnCameraPermissionRejected),
            })
            {
                e.AddListener(() => Events.Add(name));
            }
        }

        public ArFixture Fixture { get; }

        public FakeCamera Camera { get; }

        public HardwareController Controller { get; }

        public SceneObject CameraUI { get; }

        public List<string> Events { get; } = [];

        /// <summary>
        /// Sets the fake directly and not through the controller, so Calls and Events stay empty
        /// and CameraUI stays hidden. A test can then check only what its own step causes.
        /// </summary>
        public Rig WithCameraOn()
        {
            Camera.IsCameraEnabled = true;
            Camera.IsAutofocusEnabled = true;
            return this;
        }
    }

    [Fact]
    public void Creation_takes_the_adapter_on_the_object_hides_the_camera_controls_at_once_and_adds_the_session_adapter_otherwise()
    {
        var rig = new Rig();
        // The fake already on the object was taken, so no session adapter was added beside it.
        Assert.Null(rig.Controller.GetComponent<VF_HardwareController>());
        // Changed on the fake alone: the controller must answer from its adapter and not from a
        // value of its own.
        rig.Camera.IsCameraEnabled = true;
        Assert.True(rig.Controller.IsCameraEnabled);

        var ui = new SceneObject("OtherUI");
        var bare = new SceneObject("Bare");
        // Inactive until CameraUI is set, as in the Rig; here no adapter is added, so waking has
        // to supply one.
        bare.SetActive(false);
        var other = bare.AddComponent<HardwareController>();
        other.CameraUI = ui;
        bare.SetActive(true);
        Assert.NotNull(bare.GetComponent<VF_HardwareController>());
        Assert.False(ui.ActiveSelf);
    }

    [Fact]
    public void Enabling_the_camera_switches_continuous_autofocus_on_and_reports_the_whole_state_in_order()
    {
        var rig = new Rig();
        using var log = new LogCapture();
        rig.Controller.EnableCamera(true);

        Assert.Equal(["camera True", "autofocus True"], rig.Camera.Calls);
        // The log line shows the camera still off, so it is written before the adapter is
        // switched.
        Assert.Contains("[HardwareController] EnableCamera: True IsCameraEnabled: False", log.Lines);

        // Once for the autofocus change, once for the camera change.
        string[] once = ["state", "back", "af on", "flash off", "camera on"];
        Assert.Equal([.. once, .. once], rig.Events);
    }

    [Fact]
    public void EnableCamera_on_an_enabled_camera_only_refreshes_the_controls()
    {
        var rig = new Rig().WithCameraOn();
        // Shows that the controls start hidden, so that the last assertion proves EnableCamera
        // brought them up.
        Assert.False(rig.CameraUI.ActiveSelf);
        rig.Controller.EnableCamera(true);
        Assert.Empty(rig.Camera.Calls);
        Assert.Empty(rig.Events);
        Assert.True(rig.CameraUI.ActiveSelf);
    }

    [Fact]
    public void SwitchFlashTorch_with_the_torch_already_on_only_puts_the_toggle_back()
    {
        var rig = new Rig().WithCameraOn();
        rig.Camera.IsFlashTorchEnabled = true;
        // Puts the toggle out of step with the torch without running its listener, which would
        // have switched the torch.
        rig.Controller.FlashToggle!.SetIsOnWithoutNotify(false);

        rig.Controller.SwitchFlashTorch(true);

        Assert.Empty(rig.Camera.Calls);
        Assert.Empty(rig.Events);
        Assert.True(rig.Controller.FlashToggle.IsOn);
    }

    [Fact]
    public void The_torch_toggle_drives_the_torch_and_shows_what_the_camera_could_do()
    {
        var rig = new Rig().WithCameraOn();
        // Goes through the toggle's listener to SwitchFlashTorch, which is why the fake records a
        // torch call.
        rig.Controller.FlashToggle!.IsOn = true;
        Assert.Equal(["torch True"], rig.Camera.Calls);
        Assert.True(rig.Controller.IsFlashTorchEnabled);
        Assert.Contains("flash on", rig.Events);

        // A camera that turns out to have no torch: the toggle must not stay on.
        rig.Camera.IsFlashTorchEnabled = false;
        rig.Camera.HasFlash = false;
        // Turned off silently, so that the next assignment is a switch from off to on and the
        // recorded calls are not touched.
        rig.Controller.FlashToggle.SetIsOnWithoutNotify(false);
        rig.Controller.FlashToggle.IsOn = true;
        Assert.False(rig.Controller.FlashToggle.IsOn);
        Assert.False(rig.Controller.FlashToggle.SceneObject.ActiveSelf);

        // With the camera off nothing is switched.
        rig.Camera.IsCameraEnabled = false;
        // Drops the calls made above, so that an empty list here speaks for this last step only.
        rig.Camera.Calls.Clear();
        rig.Controller.SwitchFlashTorch(true);
        Assert.Empty(rig.Camera.Calls);
    }

    [Fact]
    public void Autofocus_is_switched_only_with_the_camera_on_and_reported_only_when_it_changed()
    {
        var rig = new Rig();
        // The camera is still off here, so the request must not reach the adapter.
        rig.Controller.SwitchAutofocus(true);
        Assert.Empty(rig.Camera.Calls);

        rig.WithCameraOn();
        // WithCameraOn has already set autofocus on, so this asks for the state the camera is in
        // and must report nothing. The next call is a real change and brings one full report.
        rig.Controller.SwitchAutofocus(true);
        Assert.Empty(rig.Events);
        rig.Controller.SwitchAutofocus(false);
        Assert.Equal(["state", "back", "af off", "flash off", "camera on"], rig.Events);
    }

    /// <summary>
    /// A toggle is shown only when the set-up allows it and the camera has the part: allowed but
    /// absent hides it, and so does present but not allowed.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_toggles_show_only_where_allowed_and_present(bool allowed, bool present, bool shown)
    {
        var rig = new Rig().WithCameraOn();
        rig.Controller.SetupController(allowFrontCamera: allowed, allowFlash: allowed);
        rig.Camera.HasFlash = present;
        rig.Camera.HasFrontCamera = present;
        rig.Camera.IsFrontFacingCamera = true;
        rig.Controller.EnforceUI();
        Assert.Equal(shown, rig.Controller.FlashToggle!.SceneObject.ActiveSelf);
        Assert.Equal(shown, rig.Controller.FrontToggle!.SceneObject.ActiveSelf);
        // Holds in all three rows: the front toggle follows the real facing even while it is
        // hidden.
        Assert.True(rig.Controller.FrontToggle.IsOn);
        Assert.True(rig.CameraUI.ActiveSelf);
    }

    [Fact]
    public void After_the_application_started_the_controls_follow_every_camera_change()
    {
        var rig = new Rig().WithCameraOn();
        rig.Controller.EnforceUI();
        // The application has not started yet, so switching the camera off leaves the controls as
        // EnforceUI put them.
        rig.Controller.EnableCamera(false);
        Assert.True(rig.CameraUI.ActiveSelf);

        // Switched on again so that the call after HandleAppStarted is a real change from on to
        // off.
        rig.Controller.EnableCamera(true);
        rig.Controller.HandleAppStarted();
        rig.Controller.EnableCamera(false);
        Assert.False(rig.CameraUI.ActiveSelf);
    }

    [Theory]
    [InlineData("camera off", false)]
    [InlineData("camera off", true)]
    [InlineData("front camera", false)]
    [InlineData("front camera", true)]
    public void A_camera_change_reaches_the_controls_by_itself_only_once_the_application_started(string change, bool started)
    {
        var rig = new Rig().WithCameraOn();
        // Brings the controls up first. They start hidden, and without this the "camera off" rows
        // would see hidden controls even when nothing followed the change.
        rig.Controller.EnforceUI();
        if (started)
        {
            rig.Controller.HandleAppStarted();
        }

        bool shown;
        if (change == "camera off")
        {
            rig.Controller.EnableCamera(false);
            // Here "shown" means that the change arrived at the controls, so for a camera switched
            // off it is true when they are hidden.
            shown = !rig.CameraUI.ActiveSelf;
        }
        else
        {
            rig.Controller.SwitchFrontCam(true);
            // One frame more than the fake's routine takes, so the switch is over. The next
            // assertion confirms that in both rows, leaving the toggle as the only difference.
            rig.Fixture.Tick(rig.Camera.RoutineFrames + 1);
            Assert.True(rig.Controller.IsFrontFacingCamera);
            shown = rig.Controller.FrontToggle!.IsOn;
        }

        Assert.Equal(started, shown);
    }

    [Fact]
    public void Switching_the_facing_runs_once_at_a_time_and_reports_the_new_facing()
    {
        var rig = new Rig().WithCameraOn();
        rig.Controller.SwitchFrontCam(true);
        Assert.True(rig.Controller.IsSwitchingCameraDirection);
        // Asked for while the first switch is running, so it is dropped and not queued: the calls
        // below hold only "front True".
        rig.Controller.SwitchFrontCam(false);
        Assert.Equal(["front True"], rig.Camera.Calls);
        Assert.Equal(["prepare"], rig.Events);

        rig.Fixture.Tick(rig.Camera.RoutineFrames + 1);
        Assert.False(rig.Controller.IsSwitchingCameraDirection);
        Assert.True(rig.Controller.IsFrontFacingCamera);
        // Only "prepare" comes at the start; the full report follows when the switch is done, with
        // "front" where "back" stands otherwise.
        Assert.Equal(["prepare", "state", "front", "af on", "flash off", "camera on"], rig.Events);
    }

    [Fact]
    public void A_facing_the_camera_cannot_take_leaves_the_toggle_on_the_real_facing()
    {
        var rig = new Rig().WithCameraOn();
        rig.Camera.CanSwitch = false;
        rig.Controller.FrontToggle!.IsOn = true;
        rig.Fixture.Tick(rig.Camera.RoutineFrames + 1);
        // The refusal is known only when the routine ends, so the toggle goes back then. No state
        // report follows, because the facing did not change.
        Assert.False(rig.Controller.FrontToggle.IsOn);
        Assert.Equal(["prepare"], rig.Events);

        // Refused outright with the camera off: put back at once.
        rig.Camera.IsCameraEnabled = false;
        rig.Controller.FrontToggle.IsOn = true;
        Assert.False(rig.Controller.FrontToggle.IsOn);
    }

    [Fact]
    public void A_tap_on_the_view_focuses_once_at_a_time_and_a_tap_on_the_interface_never()
    {
        var rig = new Rig().WithCameraOn();
        // Long enough for the second touch below to arrive while the first focus is still running.
        rig.Camera.RoutineFrames = 10;
        Korvane.AR.ARManager.Instance.SetRunFlags(true, true, true);

        // This point lies on the interface, so the tap must not reach the camera.
        rig.Fixture.Tap(100, 50);
        Assert.DoesNotContain("focus", rig.Camera.Calls);

        rig.Fixture.Tap(400, 300);
        Assert.True(rig.Controller.IsFocusing);
        // Falls inside the running focus and is ignored, so there is still a single "focus" call.
        rig.Fixture.Touch(500, 300);
        Assert.Equal(["focus"], rig.Camera.Calls);

        rig.Fixture.Tick(10);
        Assert.False(rig.Controller.IsFocusing);
        Assert.Equal(["focus", "focus done"], rig.Camera.Calls);

        rig.Fixture.Touch(500, 300);
        Assert.Equal(["focus", "focus done", "focus"], rig.Camera.Calls);
    }

    /// <summary>
    /// Each row leaves one condition unmet and the other met, and the tap is at a point that does
    /// focus when both hold.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_focus_while_the_AR_side_is_stopped_or_the_camera_off(bool arRunning, bool cameraOn)
    {
        var rig = new Rig();
        if (cameraOn)
        {
            rig.WithCameraOn();
        }

        Korvane.AR.ARManager.Instance.SetRunFlags(arRunning, true, true);
        rig.Fixture.Tap(400, 300);
        Assert.False(rig.Controller.IsFocusing);
    }

    [Fact]
    public void Without_an_event_system_every_tap_focuses()
    {
        var rig = new Rig(eventSystem: false).WithCameraOn();
        Korvane.AR.ARManager.Instance.SetRunFlags(true, true, true);
        // The same point counts as interface in the test above; without an event system nothing
        // tells it apart from the view.
        rig.Fixture.Tap(100, 50);
        Assert.True(rig.Controller.IsFocusing);
    }

    [Fact]
    public void A_missing_permission_is_reported_once_after_the_grace_time_once_the_data_arrived()
    {
        var rig = new Rig();
        // However long it takes, no wait is running before the data has arrived, so nothing is
        // reported.
        rig.Fixture.Tick(120);
        Assert.Empty(rig.Events);

        rig.Controller.HandleOnGetDataFinished(new AppData());
        // The wait starts with the data: 55 frames later it is still running, and the 10 frames
        // after that take it past its end.
        rig.Fixture.Tick(55);
        Assert.Empty(rig.Events);
        rig.Fixture.Tick(10);
        Assert.Equal(["rejected"], rig.Events);
        rig.Fixture.Tick(120);
        Assert.Equal(["rejected"], rig.Events);

        rig.Camera.HasCameraPermission = true;
        // One frame is enough for the controller to notice a permission granted late.
        rig.Fixture.Tick();
        Assert.True(rig.Controller.IsCameraPermissionGranted);
    }

    [Fact]
    public void A_permission_granted_in_time_is_never_reported()
    {
        var rig = new Rig();
        // Data that failed to arrive starts the wait just as arrived data does. The permission
        // comes at frame 30, before the wait ends.
        rig.Controller.HandleOnGetDataFailed();
        rig.Fixture.Tick(30);
        rig.Camera.HasCameraPermission = true;
        rig.Fixture.Tick(120);
        Assert.Empty(rig.Events);
        Assert.True(rig.Controller.IsCameraPermissionGranted);
    }

    [Fact]
    public void The_retry_tries_the_camera_again_and_reports_again_when_still_refused()
    {
        var rig = new Rig();
        rig.Camera.CanOpen = false;
        rig.Controller.HandleOnGetDataFailed();
        rig.Fixture.Tick(70);
        Assert.Equal(["rejected"], rig.Events);

        // Does two things: it tries to enable the camera again, hence the "camera True" call, and
        // it starts a new wait, which ends in a second report.
        rig.Controller.ResetPermissionsRequest();
        Assert.Contains("camera True", rig.Camera.Calls);
        rig.Fixture.Tick(70);
        Assert.Equal(["rejected", "rejected"], rig.Events);

        rig.Camera.CanOpen = true;
        rig.Controller.ResetPermissionsRequest();
        rig.Camera.HasCameraPermission = true;
        rig.Fixture.Tick(70);
        // Counts only the rejections, since a camera that opens may add reports of its own.
        Assert.Equal(2, rig.Events.Count(e => e == "rejected"));
    }
}
