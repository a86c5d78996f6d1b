using Korvane.Content;
using Korvane.Core;
using Korvane.Data;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.Core;

/// <summary>
/// The frames start-up spends: every wait holds exactly as many frames as its condition holds,
/// and going from one stage to the next costs none. Each stand-in holds its condition for a
/// different number of frames, counted on the world's clock, so that a frame lost or gained
/// anywhere moves the frame of every later stage.
/// </summary>
public sealed class AppManagerStartupTimingTests : IDisposable
{
    private readonly StartupWorld _startup = new();
    /// <summary>
    /// Log lines of the test's thread with the frame in which each was written.
    /// </summary>
    private readonly List<(int Frame, string Line)> _lines = [];
    /// <summary>
    /// The log is shared by the whole process, and tests on other threads may write to it;
    /// OnMessage uses this id to keep their lines out.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Field initialisers run before this body, so the world whose clock OnMessage reads already
    /// exists when the first line arrives.
    /// </summary>
    public AppManagerStartupTimingTests() => Log.Message += OnMessage;

    public void Dispose()
    {
        // The event outlives this object, so the handler must be taken off. Doing it first also
        // keeps lines written while the world is disposed from reaching it.
        Log.Message -= OnMessage;
        _startup.Dispose();
    }

    [Fact]
    public void Each_stage_begins_in_the_frame_its_wait_ends()
    {
        var data = AppManagerStartupTests.Data();
        // These settings bring about the new-version message, the browser and the birthdate
        // question; the holds of 4, 8 and 10 frames below depend on them.
        data.Settings!.MinAppVersion = "2.0";
        data.Settings.ShowBrowserAtStartup = true;
        data.Settings.AskForBirthdate = true;
        _startup.Builtin(data);

        var manager = _startup.Manager;
        // The holds are the numbers 2 to 10, each used once, so a wrong total hints at which wait
        // is off. Together they make 54, the offset of the last stage.
        var messages = new Messages(_startup.World) { FirstReadHolds = 2, NewVersionHolds = 4 };
        var ui = new UI(_startup.World) { OnBoardingHolds = 9, BirthdateHolds = 10 };
        var browser = new Browser(_startup.World) { OpenHolds = 8 };
        var video = new Video(_startup.World) { PlayHolds = 6 };
        var platform = new Platform(_startup.World) { StartHolds = 5 };
        var slow = new SceneObject("Slow", _startup.World).AddComponent<SlowController>();
        // Must be set before start-up, since Initialize reads it once to work out the ready frame.
        slow.Holds = 3;
        manager.Message = messages;
        manager.AppUI = ui;
        manager.Browser = browser;
        manager.VideoPlayer = video;
        manager.Platform = platform;
        manager.ArManager = new NoTrackables();
        // Puts a message up at the moment start-up completes, so that the browser stage has to
        // wait 7 frames, from d + 20 to d + 27.
        manager.OnStartupComplete.AddListener(() => messages.Hold(7));

        _startup.RunStartup();

        Assert.True(manager.IsRunning);
        // The zero point of the expected frames. It stays at -1 if start-up never asks about a
        // message, which the next check catches.
        var d = messages.FirstReadFrame;
        Assert.True(d > 0);
        // Each sum is the frame of the stage before plus the hold that stage waits for, and stages
        // without a wait share a frame. The controllers begin at d + 2 and hold for 3, so the next
        // stage is at d + 5; that one has no wait, so the compatibility check is at d + 5 too.
        Assert.Equal(
            [
                ("[AppManager] HandleDataLoaded", d + 2),
                ("////////// Initialize Controllers ///////////", d + 2),
                ("////////// Load Browser if Needed ///////////", d + 2 + 3),
                ("////////// Check Compatability ///////////", d + 5),
                ("////////// Signup for Behaviour Events ///////////", d + 5 + 4),
                ("////////// Start AR ///////////", d + 9),
                ("////////// Play Startup Video ///////////", d + 9 + 5),
                ("////////// Load Scenes ///////////", d + 14),
                ("////////// Load Target Images ///////////", d + 14),
                ("////////// Load Trackables ///////////", d + 14),
                ("////////// Load Content ///////////", d + 14),
                ("////////// Play Startup Video ///////////", d + 14),
                ("////////// Startup Complete ///////////", d + 14 + 6),
                ("////////// Open Browser if Needed ///////////", d + 20 + 7),
                ("////////// Show On Boarding Instructions if Needed ///////////", d + 27 + 8),
                ("////////// Ask For Birthdate if Needed ///////////", d + 35 + 9),
                ("////////// Run App ///////////", d + 44 + 10),
                ("[AppManager] RunApp", d + 54),
            ],
            _lines.Where(l => l.Line.StartsWith("//////////", StringComparison.Ordinal) && !l.Line.Contains("Get AppData", StringComparison.Ordinal)
                    || l.Line is "[AppManager] HandleDataLoaded" or "[AppManager] RunApp")
                .Select(l => (l.Line, l.Frame)));
        // RunStartup returns in the frame in which the app runs, so the way out costs no frame
        // either.
        Assert.Equal(d + 54, _startup.World.Time.FrameCount);
    }

    private void OnMessage(LogEntry e)
    {
        if (e.ThreadId == _thread)
        {
            _lines.Add((_startup.World.Time.FrameCount, e.Text));
        }
    }

    /// <summary>A condition that holds for a number of frames from the one it was set in.</summary>
    private class Holder(World world)
    {
        /// <summary>
        /// Lies before every frame, so nothing is held until Hold is called.
        /// </summary>
        private int _until = -1;

        protected int Frame => world.Time.FrameCount;

        /// <summary>
        /// The end frame is not included: Hold(4) in frame 10 holds during frames 10 to 13 and is
        /// over in frame 14, exactly 4 frames later.
        /// </summary>
        public bool IsHeld => Frame < _until;

        /// <summary>
        /// Counts from the current frame and replaces an earlier hold instead of adding to it.
        /// </summary>
        public void Hold(int frames) => _until = Frame + frames;
    }

    private sealed class Messages(World world) : Holder(world), IAppMessages
    {
        public int FirstReadHolds { get; init; }

        public int NewVersionHolds { get; init; }

        public int FirstReadFrame { get; private set; } = -1;

        /// <summary>The first question comes right after the data is in: a message already showing then holds it.</summary>
        public bool IsShowingMessage
        {
            // Reading this has a side effect the first time: it records the frame and starts the
            // hold. With a first read in frame 40 and FirstReadHolds at 2, it answers true in 40
            // and 41 and false from 42. Later holds come from ShowNewVersionMessage and from the
            // test's completion listener.
            get
            {
                if (FirstReadFrame < 0)
                {
                    FirstReadFrame = Frame;
                    Hold(FirstReadHolds);
                }

                return IsHeld;
            }
        }

        public void SetupController(List<MessageDefinition> messages, List<LinkDefinition> links, bool internetRequired)
        {
        }

        public void HideMessage()
        {
        }

        public void ShowStartupFailureMessage()
        {
        }

        public void ShowNoInternetMessage()
        {
        }

        public void ShowNewVersionMessage() => Hold(NewVersionHolds);

        public void ShowQuitMessage()
        {
        }

        public void ShowTimoutMessage()
        {
        }

        public void ShowContentLoadFailedMessage()
        {
        }
    }

    private sealed class UI(World world) : IAppUIController
    {
        /// <summary>
        /// On-boarding and birthdate are separate waits, so each has its own holder; a single
        /// inherited one would make both properties answer alike.
        /// </summary>
        private readonly Holder _onBoarding = new(world);
        private readonly Holder _birthdate = new(world);

        public int OnBoardingHolds { get; init; }

        public int BirthdateHolds { get; init; }

        public bool IsOnOboardingShowing => _onBoarding.IsHeld;

        public bool IsBirthdateShowing => _birthdate.IsHeld;

        public void SetupController(float instructionsTimeout, bool showWorkingProgressBar)
        {
        }

        public void SetLoadingUIState(LoadingUIState value)
        {
        }

        public void SetStartupProgress(float value, int complete, int total)
        {
        }

        public void ShowStartupUI()
        {
        }

        public void HideStartupUI()
        {
        }

        public void ShowNavbarUI()
        {
        }

        public void HideNavbarUI()
        {
        }

        public void ShowOnBoarding() => _onBoarding.Hold(OnBoardingHolds);

        public void ShowBirthdate() => _birthdate.Hold(BirthdateHolds);

        public void ShowBrowser()
        {
        }
    }

    private sealed class Browser(World world) : Holder(world), IBrowserController
    {
        public int OpenHolds { get; init; }

        public bool IsBrowserOpen => IsHeld;

        public void SetupController(bool showBrowserButton, bool showBrowserAtStartup, bool showAugmentationUI, bool showTargetsetUI)
        {
        }

        public void LoadBrowser(bool showScenes, bool showTargetSets, bool showAugmentations)
        {
        }

        /// <summary>
        /// Starts the hold whatever the argument is, and a second call would start the count
        /// afresh.
        /// </summary>
        public void ActivateBrowser(bool active) => Hold(OpenHolds);

        public void SetAugmentationUI(LoadableBehaviour content)
        {
        }

        public void UpdateNavbarUI()
        {
        }

        public void HandleAppStarted()
        {
        }
    }

    private sealed class Video(World world) : Holder(world), IVideoPlayerController
    {
        public int PlayHolds { get; init; }

        public string VideoPath => "intro.mp4";

        public bool IsPlaying => IsHeld;

        /// <summary>
        /// Never true, so IsPlaying alone decides how long the video keeps start-up waiting.
        /// </summary>
        public bool IsLoading => false;

        public void SetupController(string videoPath, bool tapToStop, bool autoPlay, bool loop, bool downloadBeforePlaying)
        {
        }

        /// <summary>
        /// Both video stages are expected in frame d + 14, and only after the second does the frame
        /// move on, by the 6 of PlayHolds. The loading stages between them therefore run while the
        /// video is playing.
        /// </summary>
        public void LoadVideo(string videoPath) => Hold(PlayHolds);

        public void SetTapToStop(bool tapToStop)
        {
        }

        public void SetAutoPlay(bool autoPlay)
        {
        }

        public void SetLoop(bool loop)
        {
        }
    }

    private sealed class Platform(World world) : Holder(world), IPlatformController
    {
        public int StartHolds { get; init; }

        /// <summary>
        /// The answer is inverted: the platform is running except during the hold. It thus reads
        /// true before StartPlatform is called, false for StartHolds frames after it, and then true
        /// again.
        /// </summary>
        public bool IsPlatformRunning => !IsHeld;

        public void StartPlatform() => Hold(StartHolds);
    }

    /// <summary>A controller that is ready a number of frames after it is asked to initialise.</summary>
    private sealed class SlowController : Component, IController
    {
        /// <summary>
        /// The largest value stands for "not asked yet", so the controller is not ready before
        /// Initialize and again after Deinitialize.
        /// </summary>
        private int _readyFrame = int.MaxValue;

        public int Holds { get; set; }

        /// <summary>
        /// Worked out from the clock on each read, so no routine is needed that could add a frame
        /// of its own. Asked in frame 20 with Holds at 3, it is ready in frame 23.
        /// </summary>
        public bool IsInitialized => Time.FrameCount >= _readyFrame;

        public void Initialize() => _readyFrame = Time.FrameCount + Holds;

        public void Deinitialize() => _readyFrame = int.MaxValue;
    }

    /// <summary>An AR manager with nothing to track: start-up starts the platform through it.</summary>
    private sealed class NoTrackables : IARManager
    {
        /// <summary>
        /// With both lists empty, the target image and trackable stages have nothing to load and
        /// stay in frame d + 14.
        /// </summary>
        public IReadOnlyList<LoadableBehaviour> Targets => [];

        public IReadOnlyList<LoadableBehaviour> TargetSets => [];

        public bool IsInitialized { get; private set; }

        public Event<LoadableBehaviour> OnTargetSetEnabled { get; } = new();

        public Event<LoadableBehaviour> OnTrackingFound { get; } = new();

        public Event OnSearchTimedOut { get; } = new();

        /// <summary>
        /// Ready at once, so this manager adds no frames to the wait for the platform.
        /// </summary>
        public void Initialize() => IsInitialized = true;

        public void Deinitialize() => IsInitialized = false;

        public void BroadcastEvent(string eventName)
        {
        }

        public void UpdateTrackablePositions()
        {
        }

        public void UpdateAttachedContent()
        {
        }

        public void HandleDataLoaded(AppData data)
        {
        }

        public void HandleAppStarted()
        {
        }

        public void HandleAppToggled(bool running)
        {
        }
    }
}
