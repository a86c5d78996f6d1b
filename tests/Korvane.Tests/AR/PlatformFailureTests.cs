/*
 * Drives the app's start-up through StartupWorld with a fake AR platform, to check that a failed
 * platform lets start-up finish while a slow one blocks it. The constructor links an ARManager to
 * the start-up manager through its platform, its manager reference and three events, so a test
 * need only choose FailAfterFrames before it runs a frame. The fake counts the polls of its
 * failure flag, and that count decides when the failure shows.
 */
using Korvane.AR;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Tests.Core;

namespace Korvane.Tests.AR;

/// <summary>Start-up with an AR platform that fails to initialise, and one that is still initialising.</summary>
public sealed class PlatformFailureTests : IDisposable
{
    private readonly StartupWorld _startup = new();
    private readonly FakePlatform _platform = new();
    private readonly ARManager _ar;
    private int _rejections;

    public PlatformFailureTests()
    {
        _ar = new SceneObject(nameof(ARManager), _startup.World).AddComponent<ARManager>();
        _ar.Hardware = new SceneObject(nameof(HardwareController), _startup.World).AddComponent<HardwareController>();
        _ar.Hardware.OnCameraPermissionRejected.AddListener(() => _rejections++);
        _startup.Manager.Platform = _platform;
        _startup.Manager.ArManager = _ar;
        _startup.Manager.OnAppDataLoaded.AddListener(_ar.HandleDataLoaded);
        _startup.Manager.OnAppStarted.AddListener(_ar.HandleAppStarted);
        _startup.Manager.OnAppToggled.AddListener(_ar.HandleAppToggled);
        _startup.Builtin(AppManagerStartupTests.Data());
    }

    public void Dispose() => _startup.Dispose();

    [Fact]
    public void A_failed_initialisation_tells_the_user_once_and_start_up_goes_on_without_AR()
    {
        _platform.FailAfterFrames = 3;
        using var log = new LogCapture();

        _startup.RunStartup();

        Assert.True(_startup.Manager.IsRunning);
        Assert.True(_platform.Started);
        Assert.Equal(1, _rejections);
        Assert.True(log.Has(LogLevel.Error, "[AppManager] The AR platform failed to initialise; going on without AR"));
        AppManagerStartupTests.AssertInOrder(log.Lines, ["////////// Start AR ///////////", "[ARManager] HandlePlatformFailed: the tracking platform could not be initialised; going on without AR", "////////// Play Startup Video ///////////", "[AppManager] RunApp"]);
        Assert.False(_ar.IsRunning);
    }

    [Fact]
    public void A_platform_still_initialising_holds_start_up()
    {
        // No int exceeds int.MaxValue, so the failure never arrives and only the waiting is left
        // to observe.
        _platform.FailAfterFrames = int.MaxValue;
        using var log = new LogCapture();

        _startup.TickUntil(() => _platform.Started);
        // Runs on well past the platform's start, so that a start-up that did not wait would have
        // time to show itself.
        _startup.Tick(120);

        Assert.False(_startup.Manager.IsRunning);
        Assert.Equal(0, _rejections);
        Assert.DoesNotContain("////////// Play Startup Video ///////////", log.Lines);
    }

    /// <summary>A platform that never runs and reports its failure some frames after the start.</summary>
    private sealed class FakePlatform : IPlatformController
    {
        private int _polls;

        public int FailAfterFrames { get; set; }

        public bool Started { get; private set; }

        public bool IsPlatformRunning => false;

        /// <summary>
        /// Reading this has a side effect: once started, each read counts as a frame. With
        /// FailAfterFrames at 3, reads one to three give false and the fourth gives true; reads
        /// before StartPlatform stop at the &amp;&amp; and do not count.
        /// </summary>
        public bool HasPlatformFailed => Started && ++_polls > FailAfterFrames;

        public void StartPlatform() => Started = true;
    }
}
