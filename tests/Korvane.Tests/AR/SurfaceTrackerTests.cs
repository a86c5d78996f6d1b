/*
 * Checks how SurfaceTracker turns a request to place content into an anchor, driven by frames and
 * taps from ArFixture and by plane hits that a fake adapter hands out. Rig builds the scene: a
 * camera looking down at the origin, the preview, the floor collider and the two hints, with the
 * tracker's events collected as text in Events. A typical test requests placement, sets a hit,
 * runs a frame or a tap so that the plane is detected, then taps again to place. That order
 * matters, because the first hit only brings up the preview.
 */
using System.Numerics;
using Korvane.AR;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.Tests.AR;

public class SurfaceTrackerTests
{
    private static readonly Vector3 Ground = new(0.5f, 0f, 1f);

    private sealed class Rig
    {
        public Rig(bool automatic)
        {
            // Made before the scene objects: those below name no world, yet tests look objects up
            // in Fixture.World.
            Fixture = new ArFixture();
            var eye = new SceneObject("ARCamera");
            eye.Transform.Position = new Vector3(0f, 1.5f, -1f);
            eye.Transform.Rotation = Rotations.LookRotation(-eye.Transform.Position, Vector3.UnitY);
            Preview = new SceneObject("PlacementPreview");
            Floor = new SceneObject("PlacementFloor");
            // The box is centred on its object, so at height 0 its top lies at 0.01 / 2 = 0.005,
            // the height the fallback test computes with. Its half-width of 10 keeps the view
            // centre over it even after it moves to Ground.
            Floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.01f, 20f);
            // Starts switched off, so the fallback ray finds nothing until a detected plane turns
            // the floor on.
            Floor.SetActive(false);
            SearchingUI = new SceneObject("SearchingPlaneUI");
            PlacingUI = new SceneObject("PlacingAnchorUI");

            var host = new SceneObject("SurfaceTracker");
            // The adapter goes on the same object as the tracker, ahead of it, and is not handed
            // over in any other way here.
            Adapter = host.AddComponent<FakeSurfaceTracker>();
            Tracker = host.AddComponent<SurfaceTracker>();
            Tracker.ArCamera = eye.AddComponent<Camera>();
            Tracker.PlacementPreview = Preview;
            Tracker.PlacementFloor = Floor;
            Tracker.SearchingPlaneUI = SearchingUI;
            Tracker.PlacingAnchorUI = PlacingUI;
            // Comes after the hints are assigned, since setting up is what hides them, and before
            // the listeners are added, so Events holds nothing from the set-up itself.
            Tracker.SetupController(true, true, true, automatic, 0.5f);
            Tracker.OnAnchorRequested.AddListener(() => Events.Add("requested"));
            Tracker.OnAnchorCancelled.AddListener(() => Events.Add("cancelled"));
            Tracker.OnAnchorCreated.AddListener(o => Events.Add("created " + o.Name));
            Tracker.OnTrackerEnabled.AddListener(() => Events.Add("enabled"));
            Tracker.OnTrackerDisabled.AddListener(() => Events.Add("disabled"));
        }

        public ArFixture Fixture { get; }

        public FakeSurfaceTracker Adapter { get; }

        public SurfaceTracker Tracker { get; }

        public SceneObject Preview { get; }

        public SceneObject Floor { get; }

        public SceneObject SearchingUI { get; }

        public SceneObject PlacingUI { get; }

        public List<string> Events { get; } = [];

        public Vector3 Eye => Tracker.ArCamera!.Transform.Position;

        /// <summary>
        /// The content is enabled and set to placing before the tracker sees it, so a cancel has
        /// both states to undo. The placedScale ends up as the local scale of the placed trackable.
        /// </summary>
        public AugmentationBehaviour Content(string id, float placedScale = 1f)
        {
            var content = LoadableBehaviour.Create<AugmentationBehaviour>(new AugmentationDefinition { Id = id, Name = id, PlacedScale = placedScale }, null, null);
            content.EnableInstance();
            content.PlaceContent(automatic: true);
            return content;
        }

        /// <summary>
        /// The hit's own rotation, 1 radian or about 57 degrees, is unlike Facing(Ground), which
        /// looks along (0.5, 0, 2), about 14 degrees off the z axis. A tracker that merely copied
        /// the hit's rotation would therefore fail. The hit stays in force until a test sets it to
        /// null.
        /// </summary>
        public void HitGround() => Adapter.Hit = (Ground, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));

        /// <summary>Turned about the vertical only, its forward along the ground away from the camera.</summary>
        public Quaternion Facing(Vector3 at) => Rotations.LookRotation(new Vector3(at.X - Eye.X, 0f, at.Z - Eye.Z), Vector3.UnitY);
    }

    /// <summary>
    /// Compares by angle because a quaternion and its negation are the same rotation, and rounding
    /// would upset an exact comparison.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Only the constructor has run, with no frame after it, so SetupController alone must have
    /// hidden the hints.
    /// </summary>
    [Fact]
    public void Set_up_hides_both_hints_at_once()
    {
        var rig = new Rig(automatic: true);
        Assert.False(rig.SearchingUI.ActiveSelf);
        Assert.False(rig.PlacingUI.ActiveSelf);
        Assert.True(rig.Tracker.IsPlacementAllowed);
        Assert.True(rig.Tracker.PlacementModeAutomatic);
    }

    /// <summary>
    /// No frame runs between the request and the checks, so all of this has to happen inside
    /// RequestPlacementForContent. IsAnyContentPlaced is already true although no position has been
    /// picked, so it must not be read as content standing on a plane.
    /// </summary>
    [Fact]
    public void A_request_switches_the_tracker_on_and_makes_an_anchor_holding_the_content_under_the_plane_anchor()
    {
        var rig = new Rig(automatic: true);
        var dragon = rig.Content("dragon");
        using var log = new LogCapture();
        rig.Tracker.RequestPlacementForContent(dragon);

        Assert.Contains("[Surface Tracker] RequestPlacementForContent: content: " + dragon.Name, log.Lines);
        Assert.True(rig.Tracker.IsTrackerEnabled);
        var anchor = rig.Tracker.PlacementAnchor!;
        Assert.Equal("PlacementAnchor_0 (Korvane.AR.Anchor)", anchor.Name);
        Assert.Equal("PlaneAnchor", anchor.Transform.Parent!.Name);
        Assert.Equal([dragon], anchor.AttachedContent);
        Assert.Same(dragon, rig.Tracker.PlacedContent);
        Assert.True(rig.Tracker.IsAnchorRequested);
        Assert.False(rig.Tracker.IsPlaneDetected);
        Assert.True(rig.Tracker.IsAnyContentPlaced);
        Assert.True(rig.SearchingUI.ActiveSelf);
        Assert.False(rig.PlacingUI.ActiveSelf);
        Assert.Equal(["request " + dragon.Name], rig.Adapter.Calls);
        Assert.Equal(["enabled", "requested"], rig.Events);
    }

    [Fact]
    public void Automatic_mode_follows_the_screen_centre_and_the_first_hit_only_shows_where_it_would_go()
    {
        var rig = new Rig(automatic: true);
        rig.Tracker.RequestPlacementForContent(rig.Content("dragon"));
        rig.Fixture.Idle();
        // Single also proves that the idle step asked the adapter exactly once.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), rig.Adapter.Asked.Single());
        Assert.False(rig.Preview.ActiveSelf);

        rig.HitGround();
        // No plane had been detected before this tap, so it may only bring up the preview and the
        // floor; the request stays open.
        rig.Fixture.Tap(400, 300);
        Assert.True(rig.Preview.ActiveSelf);
        Assert.Equal(Ground, rig.Preview.Transform.Position);
        AssertSameRotation(rig.Facing(Ground), rig.Preview.Transform.Rotation);
        Assert.True(rig.Floor.ActiveSelf);
        Assert.Equal(Ground, rig.Floor.Transform.Position);
        Assert.True(rig.Tracker.IsPlaneDetected);
        Assert.False(rig.SearchingUI.ActiveSelf);
        Assert.True(rig.PlacingUI.ActiveSelf);
        Assert.True(rig.Tracker.IsAnchorRequested);

        // Looking away hides the preview again.
        rig.Adapter.Hit = null;
        // Clearing the hit is not enough: the floor left on by the earlier hit would answer
        // through the fallback ray and keep the preview visible.
        rig.Floor.SetActive(false);
        rig.Fixture.Idle();
        Assert.False(rig.Preview.ActiveSelf);
        Assert.All(rig.Adapter.Asked, a => Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), a));
    }

    [Fact]
    public void Automatic_mode_places_on_any_tap_off_the_interface_and_the_content_is_shown_there()
    {
        var rig = new Rig(automatic: true);
        var dragon = rig.Content("dragon", placedScale: 2f);
        rig.Tracker.RequestPlacementForContent(dragon);
        rig.HitGround();
        rig.Fixture.Idle();
        // This tap lands on the interface, close to the points the manual-mode interface test
        // uses, so the request must survive it.
        rig.Fixture.Tap(100, 50);
        Assert.True(rig.Tracker.IsAnchorRequested);

        // Capturing starts after the rejected tap, so the log line checked below belongs to the
        // touch that places.
        using var log = new LogCapture();
        rig.Fixture.Touch(700, 500);

        // Any one of the three flags being true would skip the placement. Here all are false; the
        // test without content or anchor shows all of them true.
        Assert.Contains(log.Lines, l => l.StartsWith("CreateAnchorAtPosition: <0.5, 0, 1> earlyOut: False || False || False", StringComparison.Ordinal));
        // The anchor made by the request took number 0 from the shared counter, which leaves 1 for
        // the trackable.
        var placed = rig.Fixture.World.Find("PlacementTrackable_1")!;
        Assert.Equal(Ground, placed.Transform.Position);
        Assert.Equal(new Vector3(2f), placed.Transform.LocalScale);
        AssertSameRotation(rig.Facing(Ground), placed.Transform.Rotation);
        Assert.Equal("created PlacementTrackable_1", rig.Events[^1]);
        Assert.False(rig.Tracker.IsAnchorRequested || rig.Tracker.IsPlaneDetected);
        Assert.False(rig.Preview.ActiveSelf || rig.Floor.ActiveSelf || rig.SearchingUI.ActiveSelf || rig.PlacingUI.ActiveSelf);

        var anchor = rig.Tracker.PlacementAnchor!;
        Assert.True(anchor.IsTracked);
        Assert.Equal(Ground, anchor.Transform.Position);
        Assert.True(dragon.IsEnabled && dragon.IsPlaced && !dragon.IsHidden);
        Assert.Same(anchor.SceneObject, dragon.AnchorGO);
    }

    /// <summary>
    /// Unlike automatic mode, idle frames ask nothing here even with a hit waiting. The tap is
    /// passed on as a fraction of the screen, which is 800 by 600: (200, 450) becomes 200 / 800 =
    /// 0.25 and 450 / 600 = 0.75.
    /// </summary>
    [Fact]
    public void Manual_mode_waits_for_taps_asks_at_the_tap_and_places_with_the_second()
    {
        var rig = new Rig(automatic: false);
        rig.Tracker.RequestPlacementForContent(rig.Content("dragon"));
        rig.HitGround();
        rig.Fixture.Tick(5);
        Assert.Empty(rig.Adapter.Asked);

        rig.Fixture.Tap(200, 450);
        Assert.Equal(new Vector3(0.25f, 0.75f, 0.5f), rig.Adapter.Asked.Single());
        Assert.True(rig.Tracker.IsPlaneDetected);
        Assert.True(rig.PlacingUI.ActiveSelf);
        Assert.True(rig.Tracker.IsAnchorRequested);

        rig.Fixture.Tap(600, 150);
        Assert.False(rig.Tracker.IsAnchorRequested);
        Assert.NotNull(rig.Fixture.World.Find("PlacementTrackable_1"));
    }

    /// <summary>
    /// Both points lie on the interface. A hit is waiting, so an empty Asked shows that the tap was
    /// dropped before the adapter was consulted, not that no plane was found.
    /// </summary>
    [Fact]
    public void A_tap_on_the_interface_never_places_nor_asks_for_a_hit_in_manual_mode()
    {
        var rig = new Rig(automatic: false);
        rig.Tracker.RequestPlacementForContent(rig.Content("dragon"));
        rig.HitGround();
        rig.Fixture.Tap(50, 50);
        rig.Fixture.Touch(150, 80);
        Assert.Empty(rig.Adapter.Asked);
        Assert.True(rig.Tracker.IsAnchorRequested);
        Assert.False(rig.Tracker.IsPlaneDetected);
    }

    [Fact]
    public void After_a_real_plane_hit_the_invisible_floor_answers_through_the_screen_centre()
    {
        var rig = new Rig(automatic: false);
        rig.Tracker.RequestPlacementForContent(rig.Content("dragon"));
        rig.HitGround();
        // Detecting the plane switches the floor on and moves it to Ground; without this tap the
        // fallback would have no collider to hit.
        rig.Fixture.Tap(400, 300);
        rig.Adapter.Hit = null;

        // The camera looks at the origin: the ray from its centre meets the floor there, whatever the tap.
        rig.Fixture.Tap(10, 590);
        var placed = rig.Fixture.World.Find("PlacementTrackable_1")!;
        var top = 0.005f;
        // Walks from the eye towards the origin until the height falls from 1.5 to 0.005, a
        // fraction 1.495 / 1.5 of the way, which gives about (0, 0.005, -0.0033). The tap near the
        // screen corner would give a quite different point if it steered the ray.
        var expected = rig.Eye + (-rig.Eye * ((rig.Eye.Y - top) / rig.Eye.Y));
        Assert.True(Vector3.Distance(expected, placed.Transform.Position) < 1e-4f, placed.Transform.Position.ToString());
    }

    [Fact]
    public void Without_a_floor_hit_the_fallback_answers_nothing()
    {
        var rig = new Rig(automatic: true);
        rig.Tracker.RequestPlacementForContent(rig.Content("dragon"));
        // The adapter has no hit and the floor is still off, so both sources fail and the out
        // values must be zero and identity.
        Assert.False(rig.Tracker.CheckForPlaneHit(new Vector3(0.5f, 0.5f, 0.5f), out var position, out var rotation));
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (position, rotation));

        // The floor lies further than the ray reaches.
        rig.Floor.SetActive(true);
        // The ray would still meet the floor, at z of about 6.7 and inside its half-width of 10,
        // but some 13.8 units from the eye. Only the ray's length can make this miss.
        rig.Floor.Transform.Position = new Vector3(0f, -10f, 0f);
        Assert.False(rig.Tracker.CheckForPlaneHit(new Vector3(0.5f, 0.5f, 0.5f), out _, out _));

        // Something else in front of the floor blocks it.
        rig.Floor.Transform.Position = Vector3.Zero;
        var box = new SceneObject("Box");
        box.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        // Halfway between the eye and the origin, so exactly on the centre ray.
        box.Transform.Position = rig.Eye * 0.5f;
        Assert.False(rig.Tracker.CheckForPlaneHit(new Vector3(0.5f, 0.5f, 0.5f), out _, out _));
        // With the box alone taken away the same call succeeds, which proves that the box was the
        // obstacle and the floor was within reach.
        box.SetActive(false);
        Assert.True(rig.Tracker.CheckForPlaneHit(new Vector3(0.5f, 0.5f, 0.5f), out _, out _));
    }

    /// <summary>
    /// Anchors and trackables draw on one counter: the requests take 0 and 1, the placement takes
    /// 2. A second request becomes the current one, so the tap places the castle, while the
    /// dragon's anchor stays in the list untracked.
    /// </summary>
    [Fact]
    public void Two_requests_and_one_placement_share_one_numbering()
    {
        var rig = new Rig(automatic: true);
        rig.Tracker.RequestPlacementForContent(rig.Content("dragon"));
        var second = rig.Content("castle");
        rig.Tracker.RequestPlacementForContent(second);
        rig.HitGround();
        rig.Fixture.Idle();
        rig.Fixture.Tap(400, 300);

        Assert.Equal(["PlacementAnchor_0", "PlacementAnchor_1"], rig.Tracker.Anchors.Select(a => a.Data!.DisplayName));
        Assert.Same(rig.Tracker.Anchors[1], rig.Tracker.PlacementAnchor);
        Assert.Same(second, rig.Tracker.PlacedContent);
        Assert.NotNull(rig.Fixture.World.Find("PlacementTrackable_2"));
        Assert.True(rig.Tracker.Anchors[1].IsTracked);
        Assert.False(rig.Tracker.Anchors[0].IsTracked);
    }

    [Fact]
    public void Cancelling_takes_the_placing_anchor_away_switches_the_content_and_the_tracker_off()
    {
        var rig = new Rig(automatic: true);
        var dragon = rig.Content("dragon");
        rig.Tracker.RequestPlacementForContent(dragon);
        var anchor = rig.Tracker.PlacementAnchor!;
        rig.HitGround();
        rig.Fixture.Idle();
        // Drops the events of the request, so that the check at the end sees just what the cancel
        // raised.
        rig.Events.Clear();

        rig.Tracker.CancelPlacementForContent();
        // Lets a frame pass before IsDestroyed is checked on the anchor.
        rig.Fixture.Idle();

        Assert.True(anchor.IsDestroyed);
        Assert.Empty(rig.Tracker.Anchors);
        Assert.Null(rig.Tracker.PlacementAnchor);
        Assert.Null(rig.Tracker.PlacedContent);
        Assert.False(dragon.IsEnabled || dragon.IsEnabling || dragon.IsPlacing);
        Assert.False(rig.Tracker.IsTrackerEnabled);
        Assert.False(rig.Tracker.IsAnchorRequested || rig.Tracker.IsPlaneDetected);
        Assert.False(rig.SearchingUI.ActiveSelf || rig.PlacingUI.ActiveSelf || rig.Preview.ActiveSelf || rig.Floor.ActiveSelf);
        Assert.Equal("cancel", rig.Adapter.Calls[^1]);
        // The tracker goes off first, as no anchor is left to need it, and the cancel is reported
        // after that.
        Assert.Equal(["disabled", "cancelled"], rig.Events);
    }

    /// <summary>
    /// The hint is switched on by hand because set-up has hidden it; otherwise the reset would
    /// leave no trace. No "disabled" is raised, as the tracker was never on.
    /// </summary>
    [Fact]
    public void Cancelling_with_nothing_pending_still_resets_and_reports()
    {
        var rig = new Rig(automatic: true);
        rig.SearchingUI.SetActive(true);
        rig.Tracker.CancelPlacementForContent();
        Assert.False(rig.SearchingUI.ActiveSelf);
        Assert.Equal(["cancelled"], rig.Events);
        Assert.Equal(["cancel"], rig.Adapter.Calls);
    }

    /// <summary>
    /// The cancel removes just the latest anchor. The tracker may go off only when the list is
    /// empty, or the first request would lose its tracking.
    /// </summary>
    [Fact]
    public void Cancelling_a_second_request_keeps_the_tracker_on_for_the_first_anchor()
    {
        var rig = new Rig(automatic: true);
        rig.Tracker.RequestPlacementForContent(rig.Content("dragon"));
        rig.Tracker.RequestPlacementForContent(rig.Content("castle"));
        rig.Tracker.CancelPlacementForContent();
        Assert.True(rig.Tracker.IsTrackerEnabled);
        Assert.Single(rig.Tracker.Anchors);
    }

    /// <summary>
    /// Losing the anchor, its event and disabling the content happen inside the call, without a
    /// grace period, whereas the objects are checked as gone only after a frame. The counter starts
    /// again at 0, so names repeat after this call and are not unique over a session.
    /// </summary>
    [Fact]
    public void Destroying_all_anchors_loses_them_at_once_takes_their_content_down_and_numbers_afresh()
    {
        var rig = new Rig(automatic: true);
        var dragon = rig.Content("dragon");
        rig.Tracker.RequestPlacementForContent(dragon);
        rig.HitGround();
        rig.Fixture.Idle();
        rig.Fixture.Tap(400, 300);
        var anchor = rig.Tracker.PlacementAnchor!;
        var lost = new List<string>();
        anchor.OnTrackingLost.AddListener(t => lost.Add(t.Name));
        Assert.True(dragon.IsEnabled);

        rig.Tracker.DestroyAllAnchors();
        Assert.False(anchor.IsTracked || anchor.IsLosing);
        Assert.Equal([anchor.Name], lost);
        Assert.False(dragon.IsEnabled);
        Assert.Null(rig.Tracker.PlacementAnchor);
        Assert.False(rig.Tracker.IsAnyContentPlaced);

        rig.Fixture.Idle();
        Assert.True(anchor.IsDestroyed);
        Assert.Null(rig.Fixture.World.Find("PlacementTrackable_1"));

        rig.Tracker.RequestPlacementForContent(rig.Content("castle"));
        Assert.Equal("PlacementAnchor_0", rig.Tracker.PlacementAnchor!.Data!.DisplayName);
    }

    /// <summary>
    /// Nothing was requested, so each of the three skip conditions holds. The line is logged before
    /// they are acted on, and no event follows.
    /// </summary>
    [Fact]
    public void Placing_without_content_or_anchor_is_skipped_after_the_log_line()
    {
        var rig = new Rig(automatic: true);
        using var log = new LogCapture();
        rig.Tracker.CreateAnchorAtPosition(Vector3.One);
        Assert.Contains("CreateAnchorAtPosition: <1, 1, 1> earlyOut: True || True || True", log.Lines);
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// The second EnableTracker(true) must reach neither the listeners nor the adapter, hence one
    /// true in EnableCalls. Preview and floor are shown by hand, since no hit has turned them on.
    /// </summary>
    [Fact]
    public void Disabling_the_tracker_hides_preview_and_floor_and_an_unchanged_state_does_nothing()
    {
        var rig = new Rig(automatic: true);
        rig.Tracker.EnableTracker(true);
        rig.Tracker.EnableTracker(true);
        rig.Preview.SetActive(true);
        rig.Floor.SetActive(true);
        rig.Tracker.EnableTracker(false);
        Assert.False(rig.Preview.ActiveSelf || rig.Floor.ActiveSelf);
        Assert.Equal(["enabled", "disabled"], rig.Events);
        Assert.Equal([true, false], rig.Adapter.EnableCalls);
    }

    [Fact]
    public void Without_an_adapter_the_anchor_object_is_a_new_one_named_Anchor()
    {
        _ = new World();
        var tracker = new SceneObject("Surface").AddComponent<SurfaceTracker>();
        Assert.Equal("Anchor", tracker.CreateAnchor().Name);
        // This tracker has no camera, floor or adapter assigned, and the check must answer false,
        // not throw.
        Assert.False(tracker.CheckForPlaneHit(new Vector3(0.5f, 0.5f, 0.5f), out _, out _));
    }
}
