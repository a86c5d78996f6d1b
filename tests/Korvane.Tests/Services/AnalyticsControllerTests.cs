/*
 * Checks which hits an AnalyticsController sends for its recording calls, and when it sends, logs
 * or announces nothing. Each test builds its own AnalyticsWorld, where the adapter's sender
 * delivers to a collecting transport instead of a server. Tests about the hits call LoadAnalytics,
 * record, then let Sent tick the world until the queue is empty and read the fields back. The
 * others count OnEventRecorded calls and read captured log lines.
 */
using Korvane.AR;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Services;

namespace Korvane.Tests.Services;

public sealed class AnalyticsControllerTests
{
    /// <summary>
    /// Each row pairs a key, which the test's switch turns into a method, with the ec, ea and el
    /// fields expected in the hit, in that order.
    /// </summary>
    public static TheoryData<string, string[]> FixedEvents => new()
    {
        { "photo", ["media", "image_recorded", "Back Camera"] },
        { "video", ["media", "video_recorded", "Back Camera"] },
        { "audio", ["media", "audio_recorded", "generic"] },
        { "image shared", ["social", "image_shared", "generic"] },
        { "video shared", ["social", "video_shared", "generic"] },
        { "image saved", ["media", "image_saved", "generic"] },
        { "video saved", ["media", "video_saved", "generic"] },
    };

    [Theory]
    [MemberData(nameof(FixedEvents))]
    public void TheFixedEventsBecomeOneEventHitEach(string what, string[] expected)
    {
        using var w = new AnalyticsWorld();
        var c = w.Controller;
        // "video saved" is the default arm, so a new row also needs an arm here or it would
        // silently run RecordVideoSaveEvent.
        Action record = what switch
        {
            "photo" => c.RecordPhotoCaptureEvent,
            "video" => c.RecordVideoCaptureEvent,
            "audio" => c.RecordAudioCaptureEvent,
            "image shared" => c.RecordImageShareEvent,
            "video shared" => c.RecordVideoShareEvent,
            "image saved" => c.RecordImageSaveEvent,
            _ => c.RecordVideoSaveEvent,
        };
        w.Controller.LoadAnalytics();
        record();

        // The filter on t passes over hits that are not events. Single also fails the test when
        // one call produces two event hits.
        var hit = w.Sent().Single(h => CollectingTransport.Field(h, "t") == "event");
        Assert.Equal(expected, new[] { CollectingTransport.Field(hit, "ec"), CollectingTransport.Field(hit, "ea"), CollectingTransport.Field(hit, "el") });
        Assert.Null(CollectingTransport.Field(hit, "ev"));
    }

    /// <summary>
    /// A found target sends its own id, then the id of the set it is parented to, or "Unknown"
    /// without one. The anchor adds nothing to the list. Placing content sends two hits and
    /// enabling it sends one, which makes seven in all.
    /// </summary>
    [Fact]
    public void TrackingAndPlacementSendTheirPairsInOrder()
    {
        using var w = new AnalyticsWorld();
        w.Controller.LoadAnalytics();
        var set = new SceneObject("Set", w.World).AddComponent<TargetSetBehaviour>();
        set.Data = new CollectionDefinition { Id = "set-pages" };
        var inSet = Target(w.World, "page-garden", set.SceneObject);
        var alone = Target(w.World, "page-loose", null);
        var anchor = new SceneObject("Anchor", w.World).AddComponent<AnchorBehaviour>();
        var content = new SceneObject("Aug", w.World).AddComponent<AugmentationBehaviour>();
        content.Data = new AugmentationDefinition { Id = "aug-garden" };

        w.Controller.RecordTrackingFoundEvent(inSet);
        w.Controller.RecordTrackingFoundEvent(alone);
        w.Controller.RecordTrackingFoundEvent(anchor);
        w.Controller.RecordContentPlacedEvent(content);
        w.Controller.RecordContentEnabledEvent(content);

        var events = w.Sent().Where(h => CollectingTransport.Field(h, "t") == "event")
            .Select(h => (CollectingTransport.Field(h, "ec"), CollectingTransport.Field(h, "ea"), CollectingTransport.Field(h, "el")));
        Assert.Equal(
            [
                ("tracking", "item_id", "page-garden"), ("tracking", "item_category", "set-pages"),
                ("tracking", "item_id", "page-loose"), ("tracking", "item_category", "Unknown"),
                ("content", "tracking_event", "placement"), ("content", "item_id", "aug-garden"),
                ("content", "item_id", "aug-garden"),
            ],
            events);
    }

    /// <summary>
    /// Three separate conditions each shut the gate: developer mode, analytics switched off, and a
    /// controller that was deinitialised. Whichever it is, all forms of RecordEvent must stay
    /// silent and LoadAnalytics must not start the sender.
    /// </summary>
    [Theory]
    [InlineData("developer mode")]
    [InlineData("switched off")]
    [InlineData("not initialised")]
    public void NothingIsRecordedOrLoggedWhenTheGateIsShut(string why)
    {
        using var w = new AnalyticsWorld();
        switch (why)
        {
            case "developer mode":
                w.DevMode.On = true;
                break;
            case "switched off":
                w.Controller.UseAnalytics = false;
                break;
            default:
                w.Controller.Deinitialize();
                break;
        }

        var recorded = 0;
        w.Controller.OnEventRecorded.AddListener(() => recorded++);
        // The capture begins after the gate is shut, so lines logged by Deinitialize itself do not
        // count.
        using var log = new LogCapture();
        w.Controller.LoadAnalytics();
        w.Controller.RecordEvent("a", "b", "c");
        w.Controller.RecordEvent("""["a","b","c"]""");
        w.Controller.RecordEvent(new AnalyticsData("a", "b", "c"));
        w.Controller.RecordImageSaveEvent();
        w.World.Tick(0.1f);

        Assert.Equal(0, recorded);
        Assert.Empty(log.Entries);
        Assert.False(w.Adapter.Sender.IsInitialized);
        Assert.Empty(w.Transport.Requests);
    }

    /// <summary>
    /// Three texts are recorded. An array of the wrong length is reported as malformed with its
    /// text, while input that is not JSON is dropped without that error.
    /// </summary>
    [Theory]
    [InlineData("""["level_done","score","120"]""", true, false)]
    [InlineData("""["only","two"]""", false, true)]
    [InlineData("not json at all", false, false)]
    public void AJsonEventNeedsExactlyThreeTexts(string text, bool recorded, bool error)
    {
        using var w = new AnalyticsWorld();
        var count = 0;
        w.Controller.OnEventRecorded.AddListener(() => count++);
        using var log = new LogCapture();
        w.Controller.RecordEvent(text);
        Assert.Equal(recorded ? 1 : 0, count);
        Assert.Equal(error, log.Has(LogLevel.Error, "[AnalyticsController] jsonString malformed: " + text));
        if (recorded)
        {
            // The same event is logged twice under different prefixes, once by the controller and
            // once by the adapter it is passed to.
            Assert.Contains("[AnalyticsController] RecordEvent: level_done : score : 120", log.Lines);
            Assert.Contains("[GA_AnalyticsController] RecordEvent: level_done : score : 120", log.Lines);
        }
    }

    /// <summary>
    /// The event carries two pairs but is announced once, so OnEventRecorded counts calls and not
    /// pairs. With no adapter set, the controller still logs and announces by itself.
    /// </summary>
    [Fact]
    public void WithoutAnAdapterEventsAreLoggedAndAnnouncedButNotSent()
    {
        using var w = new AnalyticsWorld();
        w.Controller.Behaviour = null;
        var count = 0;
        w.Controller.OnEventRecorded.AddListener(() => count++);
        using var log = new LogCapture();
        w.Controller.RecordEvent("content", [new("tracking_event", "placement"), new("item_id", "a")]);
        Assert.Equal(1, count);
        Assert.Contains("[AnalyticsController] RecordEvent: content parameters: 2", log.Lines);
        Assert.Empty(w.Transport.Requests);
    }

    /// <summary>
    /// The category test depends on the parent link, because the target finds its set through it;
    /// with a null set the target stays without a parent.
    /// </summary>
    private static TargetBehaviour Target(World world, string id, SceneObject? set)
    {
        var target = new SceneObject(id, world).AddComponent<TargetBehaviour>();
        target.Data = new TargetDefinition { Id = id };
        if (set is not null)
        {
            target.Transform.SetParent(set.Transform, keepWorld: false);
        }

        return target;
    }
}
