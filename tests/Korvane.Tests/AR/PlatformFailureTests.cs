using Korvane.AR;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Tests.Core;

namespace Korvane.Tests.AR;

/// <summary>Start-up with an AR platform that fails to initialise, and one that is still initialising.</summary>
public sealed class PlatformFailureTests : IDisposable
{
    private readonly StartupWorld startup = new();
    private readonly FakePlatform platform = new();
    private readonly ARManager ar;
    private int rejections;

    public PlatformFailureTests()
    {
        ar = new SceneObject(nameof(ARManager), startup.World).AddComponent<ARManager>();
        ar.hardware = new SceneObject(nameof(HardwareController), startup.World).AddComponent<HardwareController>();
        ar.hardware.onCameraPermissionRejected.AddListener(() => rejections++);
        startup.Manager.platform = platform;
        startup.Manager.arManager = ar;
        startup.Manager.onAppDataLoaded.AddListener(ar.HandleDataLoaded);
        startup.Manager.onAppStarted.AddListener(ar.HandleAppStarted);
        startup.Manager.onAppToggled.AddListener(ar.HandleAppToggled);
        startup.Builtin(AppManagerStartupTests.Data());
    }

    public void Dispose() => startup.Dispose();

    [Fact]
    public void A_failed_initialisation_tells_the_user_once_and_start_up_goes_on_without_AR()
    {
        platform.FailAfterFrames = 3;
        using var log = new LogCapture();

        startup.RunStartup();

        Assert.True(startup.Manager.IsRunning);
        Assert.True(platform.Started);
        Assert.Equal(1, rejections);
        Assert.True(log.Has(LogLevel.Error, "[AppManager] The AR platform failed to initialise; going on without AR"));
        AppManagerStartupTests.AssertInOrder(log.Lines, ["////////// Start AR ///////////", "[ARManager] HandlePlatformFailed: the tracking platform could not be initialised; going on without AR", "////////// Play Startup Video ///////////", "[AppManager] RunApp"]);
        Assert.False(ar.IsRunning);
    }

    [Fact]
    public void A_platform_still_initialising_holds_start_up()
    {
        platform.FailAfterFrames = int.MaxValue;
        using var log = new LogCapture();

        startup.TickUntil(() => platform.Started);
        startup.Tick(120);

        Assert.False(startup.Manager.IsRunning);
        Assert.Equal(0, rejections);
        Assert.DoesNotContain("////////// Play Startup Video ///////////", log.Lines);
    }

    /// <summary>A platform that never runs and reports its failure some frames after the start.</summary>
    private sealed class FakePlatform : IPlatformController
    {
        private int polls;

        public int FailAfterFrames { get; set; }

        public bool Started { get; private set; }

        public bool IsPlatformRunning => false;

        public bool HasPlatformFailed => Started && ++polls > FailAfterFrames;

        public void StartPlatform() => Started = true;
    }
}
