/*
 * Checks that each shown augmentation is drawn by a camera on a layer of its own, placed so that
 * the content appears where the device camera sees its anchor. A test shows content through the
 * stage, sets whatever the alignment has to read, calls SetCameraAlignment and then ticks, because
 * the stage runs UpdateCameras after the world's updates. Results are read from the content's
 * group, its camera or the world's quality settings, and Error measures misplacement in viewport
 * units. Small fakes at the end supply fingers, device motion and content state.
 */
using System.Numerics;
using Korvane.AR;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.Tests.Content;

/// <summary>The content cameras: layers from the pool, alignment to the anchor, smoothing, pinch, clip planes, the main camera, the centred point.</summary>
public sealed class ContentCameraTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so layers, pool and main camera start fresh.
    /// Adaptive smoothing is 0 on this stage; a test that needs it makes its own.
    /// </summary>
    private readonly CameraStage _stage = new();

    [Fact]
    public void Each_shown_augmentation_gets_a_layer_and_a_camera_of_its_own_and_a_freed_layer_is_taken_again()
    {
        var a = _stage.Aligned("a").Content;
        var b = _stage.Aligned("b").Content;
        var c = _stage.Aligned("c").Content;
        Assert.Equal([10, 11, 12], _stage.Controller.ContentCameras.Select(g => g.Layer));
        Assert.Equal([10, 11, 12], new[] { a, b, c }.Select(x => x.SceneObject.Layer));
        foreach (var group in _stage.Controller.ContentCameras)
        {
            // A mask of one bit makes the camera draw its own layer only, and using the layer as
            // depth draws later slots over earlier ones. Clearing depth alone keeps the picture
            // already drawn beneath.
            Assert.Equal(1 << group.Layer, group.ContentCamera.CullingMask);
            Assert.Equal(group.Layer, group.ContentCamera.Depth);
            Assert.Equal(CameraClearFlags.DepthOnly, group.ContentCamera.ClearFlags);
        }

        // The device camera draws none of the content layers, so nothing is drawn twice.
        Assert.Equal(0, _stage.Device.CullingMask & (0b11111 << 10));

        _stage.Controller.RemoveCameraAlignment(b);
        // The removed group stays in the pool under its layer but draws nothing. The next content
        // then takes 11, the lowest free layer, instead of moving on to 13.
        Assert.Equal(0, _stage.Controller.ContentCameraPool[11].ContentCamera.CullingMask);
        var d = _stage.Aligned("d").Content;
        Assert.Equal(11, _stage.GroupOf(d).Layer);
        Assert.Same(_stage.Controller.ContentCameraPool[11], _stage.GroupOf(d));
        Assert.Equal(3, _stage.Controller.ContentCameras.Select(g => g.ContentCamera).Distinct().Count());
    }

    [Fact]
    public void Content_past_the_configured_layers_takes_further_layers_instead_of_sharing_one()
    {
        var shown = Enumerable.Range(0, 8).Select(i => _stage.Aligned("aug" + i).Content).ToList();

        Assert.Equal(Enumerable.Range(10, 8), shown.Select(c => _stage.GroupOf(c).Layer));
        Assert.Equal(8, shown.Select(c => _stage.GroupOf(c).ContentCamera).Distinct().Count());
        // The mask 0xff << 10 covers layers 10 to 17, the eight just handed out, so layers added
        // on demand must be taken from the device camera as well.
        Assert.Equal(0, _stage.Device.CullingMask & (0xff << 10));
    }

    [Fact]
    public void A_world_centre_augmentation_stands_one_offset_along_x_per_slot()
    {
        _stage.Aligned("a");
        _stage.Aligned("b");
        var (c, _) = _stage.Shown("c", new Vector3(0f, 0f, 1f));
        // Set between Shown and SetCameraAlignment, since the alignment is what reads it. The
        // third content has slot index 2, and with a step of 10 its offset is 2 * 10 = 20.
        c.AugmentationData!.MakeWorldCenter = true;
        _stage.Controller.SetCameraAlignment(c);

        Assert.Equal(20f, c.Offset);
    }

    [Fact]
    public void Aligning_or_removing_no_content_does_nothing_and_each_alignment_is_logged()
    {
        using var log = new LogCapture();
        _stage.Controller.SetCameraAlignment(null);
        _stage.Controller.RemoveCameraAlignment(null);
        Assert.Empty(log.Lines);

        var a = _stage.Aligned("a").Content;
        _stage.Controller.RemoveCameraAlignment(a);
        Assert.True(log.Has(LogLevel.Info, "[ContentCameraController] SetCameraAlignment: content: a (Augmentation)"));
        Assert.True(log.Has(LogLevel.Info, "[ContentCameraController] RemoveCameraAlignment: content: a (Augmentation)"));
        Assert.Empty(_stage.Controller.ContentCameras);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float, bool, bool> Poses => new()
    {
        // name, device position, device Euler, anchor position, anchor Euler, anchor scale, trackable scale, world centre
        { "straight ahead", Vector3.Zero, Vector3.Zero, new(0f, 0f, 1f), new(-90f, 0f, 0f), 1f, false, false },
        { "device turned and off to the side", new(0.3f, 1.2f, -0.4f), new(40f, 25f, 5f), new(0.5f, 0.1f, 0.2f), new(0f, 30f, 0f), 1f, false, false },
        { "scaled by the page", new(0f, 0.6f, -0.3f), new(50f, 0f, 0f), new(0f, 0f, 0f), new(0f, 15f, 0f), 0.297f, true, false },
        { "scaled and rolled", new(-0.2f, 0.5f, -0.2f), new(45f, -30f, 20f), new(0.1f, 0f, 0.1f), new(0f, -60f, 0f), 0.297f, true, false },
        { "world centre", new(0.1f, 0.7f, -0.5f), new(35f, 10f, 0f), new(0.2f, 0f, 0.1f), new(0f, 45f, 0f), 0.297f, true, true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_content_camera_shows_the_content_where_the_device_camera_sees_its_anchor(
        string name, Vector3 devicePosition, Vector3 deviceEuler, Vector3 anchorPosition, Vector3 anchorEuler, float anchorScale, bool trackableScale, bool worldCentre)
    {
        // The name only labels the case in the test output.
        _ = name;
        _stage.Device.Transform.Position = devicePosition;
        _stage.Device.Transform.Rotation = Rotations.FromEuler(deviceEuler);
        var (content, anchor) = _stage.Shown("a", anchorPosition, Rotations.FromEuler(anchorEuler), anchorScale, "(0.7, 0.4, 0.5)", trackableScale);
        content.AugmentationData!.MakeWorldCenter = worldCentre;
        _stage.Controller.SetCameraAlignment(content);
        _stage.Tick(3);

        var group = _stage.GroupOf(content);
        // The scale with trackable scaling is the largest side of the bounds times the anchor's
        // scale: 0.7 * 0.297 = 0.2079. Without it the content keeps scale 1, whatever the bounds.
        var scale = trackableScale ? 0.7f * anchorScale : 1f;
        Assert.Equal(scale, group.Scale, 4);
        foreach (var point in new[] { Vector3.Zero, new Vector3(0.1f, 0f, 0f), new Vector3(0f, 0.2f, 0.05f), new Vector3(-0.3f, 0.1f, -0.2f) })
        {
            // A point of the content lands where the device camera sees the anchor's point at the content's scale.
            var seen = group.ContentCamera.WorldToViewportPoint(content.Transform.TransformPoint(point));
            // The expected point is built from the anchor's position and rotation, with size
            // entering only through the computed scale. In the scaled cases the point 0.1 along x
            // therefore lies 0.02079 from the anchor.
            var expected = _stage.Device.WorldToViewportPoint(anchor.Transform.Position + Vector3.Transform(point * scale, anchor.Transform.Rotation));
            Assert.True(Vector2.Distance(new(seen.X, seen.Y), new(expected.X, expected.Y)) < 1e-4f, $"{point}: content at {seen}, anchor at {expected}");
            // The viewport position alone is not enough, as a point behind the camera can project
            // to the same x and y.
            Assert.True(seen.Z > 0f);
        }
    }

    [Fact]
    public void Damping_is_off_for_the_first_updates_after_showing_then_eases_towards_the_anchor()
    {
        var (content, anchor) = _stage.Shown("a", new Vector3(0f, 0f, 1f), damping: 4f);
        _stage.Controller.SetCameraAlignment(content);
        var group = _stage.GroupOf(content);

        // The alignment's own update was the first; each of the first six follows a moved anchor at once.
        for (var i = 0; i < 5; i++)
        {
            // The loop runs updates 2 to 6, which is why the message adds 2 to i. Moving the
            // anchor before each tick makes smoothing show up as an error at once.
            anchor.Transform.Position += new Vector3(0.02f, 0f, 0f);
            _stage.Tick();
            Assert.True(Error(group, content, anchor) < 1e-4f, $"update {i + 2} smoothed");
        }

        Assert.False(group.FirstUpdate);

        // A jump in both position and rotation, made after the undamped updates are used up, so
        // that both kinds of damping have something to ease.
        anchor.Transform.Position += new Vector3(0.2f, 0f, 0f);
        anchor.Transform.Rotation = Rotations.FromEuler(0f, 30f, 0f);
        var errors = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _stage.Tick();
            errors.Add(Error(group, content, anchor));
        }

        Assert.True(errors[0] > 0.01f, "the first smoothed update should lag behind the anchor");
        // The tolerance of 1e-6 allows for float rounding near the end, where successive errors
        // are almost equal; a larger rise would mean overshoot.
        Assert.True(errors.Zip(errors.Skip(1)).All(e => e.Second <= e.First + 1e-6f), "the lag should only shrink");
        Assert.True(errors[^1] < 1e-3f, $"the lag should vanish, it is {errors[^1]}");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-3f, true)]
    public void While_the_device_turns_fast_the_adaptive_smoothing_lets_the_content_follow_at_once(float turning, bool atOnce)
    {
        var stage = new CameraStage(adaptiveSmoothing: 1f);
        stage.Controller.DeviceMotion = new Motion(new Vector3(0f, turning, 0f));
        var (content, anchor) = stage.Shown("a", new Vector3(0f, 0f, 1f), damping: 4f);
        stage.Controller.SetCameraAlignment(content);
        // With the alignment's own update this makes seven, one past the six that ignore damping.
        // Whatever follows at once from here on does so because of the adaptive smoothing.
        stage.Tick(6);
        var group = stage.GroupOf(content);
        Assert.False(group.FirstUpdate);

        // With the device still, a damping of 4 leaves a visible lag after one tick. A rate of -3
        // about y lifts it, so a negative rate counts as turning too.
        anchor.Transform.Position += new Vector3(0.2f, 0f, 0f);
        stage.Tick();

        Assert.Equal(atOnce, Error(group, content, anchor) < 1e-4f);
    }

    /// <summary>
    /// The scale is the ratio of the finger distances, kept within 0.1 and 10: a spread of 40 ends
    /// at 10 and one of 0.01 at 0.1.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(40f, 10f)]
    [InlineData(0.01f, 0.1f)]
    public void A_pinch_scales_placed_scalable_content_within_its_limits(float spread, float scale)
    {
        var (content, _) = Placed();
        var group = _stage.GroupOf(content);
        var fingers = new Fingers();
        _stage.World.InputSource = fingers;

        // The first tick only records the starting distance of 100. The second compares with it,
        // so 200 gives a scale of 2; without the tick between them there would be no ratio to
        // apply.
        fingers.Put(100f);
        _stage.Tick();
        fingers.Put(100f * spread);
        _stage.Tick();

        Assert.Equal(scale, group.PlacementScale, 3);
    }

    [Fact]
    public void A_pinch_does_nothing_on_content_that_is_not_placed_or_not_scalable_or_over_the_interface()
    {
        var fingers = new Fingers();
        _stage.World.InputSource = fingers;
        // Each content fails on one condition: the first is anchored but not placed, the second is
        // placed but not scalable, and the third is placed and scalable but lies behind the
        // interface.
        var anchored = _stage.Aligned("anchored").Content;
        var (fixedSize, _) = Placed("fixed");
        fixedSize.AugmentationData!.Scalable = false;
        var (covered, _) = Placed("covered");
        var canvas = DefaultControls.CreateCanvas(world: _stage.World);
        // Stretched over the whole canvas, the panel covers both fingers. Finding it relies on the
        // event system that Placed has created.
        DefaultControls.Stretch(DefaultControls.CreatePanel(canvas.Transform).RectTransform);

        fingers.Put(100f);
        _stage.Tick();
        fingers.Put(300f);
        _stage.Tick();

        Assert.Equal(1f, _stage.GroupOf(anchored).PlacementScale);
        Assert.Equal(1f, _stage.GroupOf(fixedSize).PlacementScale);
        Assert.Equal(1f, _stage.GroupOf(covered).PlacementScale);

        // Without the interface in the way the pinch starts afresh from where the fingers are.
        canvas.SceneObject.SetActive(false);
        _stage.Tick();
        // The tick before this took 300 as the new start, so 600 gives a scale of 2. Had the 100
        // from before the panel went away been kept, it would be 6.
        fingers.Put(600f);
        _stage.Tick();
        Assert.Equal(2f, _stage.GroupOf(covered).PlacementScale, 3);
    }

    /// <summary>
    /// Near is 0.05 and far 10 times the largest side: 0.5 gives 0.025 and 5. A content scale below
    /// 1 divides both, here 0.5 * 0.3 = 0.15, giving about 0.167 and 33.3. The scale of 4 in the
    /// third row is not divided out, and bounds of zero count as size 1.
    /// </summary>
    public static TheoryData<string, float, bool, float, float> Planes => new()
    {
        // bounds, anchor scale, trackable scale, near, far
        { "(0.2, 0.5, 0.1)", 1f, false, 0.025f, 5f },
        { "(0.2, 0.5, 0.1)", 0.3f, true, 0.025f / 0.15f, 5f / 0.15f },
        { "(4, 2, 1)", 1f, true, 0.2f, 40f },
        { "(0, 0, 0)", 1f, false, 0.05f, 10f },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void Near_and_far_planes_follow_the_content_size_and_scale(string bounds, float anchorScale, bool trackableScale, float near, float far)
    {
        var (content, _) = _stage.Shown("a", new Vector3(0f, 0f, 1f), null, anchorScale, bounds, trackableScale);
        _stage.Controller.SetCameraAlignment(content);
        _stage.Tick();

        var camera = _stage.GroupOf(content).ContentCamera;
        // The planes are read back from the projection matrix as well as from the properties,
        // because a custom projection could disagree with what the properties say.
        var (n, f) = Projections.ClipPlanes(camera.ProjectionMatrix);
        Assert.Equal(near, n, 3);
        Assert.Equal(far, f, 2);
        Assert.Equal((near, far), (camera.NearClipPlane, camera.FarClipPlane), (x, y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-3f);

        // One group: the shadows are fitted to it alone (the default shadow multipliers equal the camera's).
        Assert.Equal(far, _stage.World.Quality.ShadowDistance, 2);
        Assert.Equal(near, _stage.World.Quality.ShadowNearPlaneOffset, 3);
    }

    [Fact]
    public void With_several_groups_the_shadows_reach_the_largest_content_and_suit_the_smallest_and_shrink_when_it_goes()
    {
        // Far shadows follow the largest side, 3 * 10 = 30, and the near offset the smallest
        // content, 0.2 * 0.05 = 0.01. Once the large one is gone, the distance falls to 0.2 * 10 =
        // 2.
        var (large, _) = _stage.Shown("large", new Vector3(0f, 0f, 1f), bounds: "(3, 1, 1)");
        var (small, _) = _stage.Shown("small", new Vector3(0f, 0f, 1f), bounds: "(0.2, 0.1, 0.1)");
        _stage.Controller.SetCameraAlignment(large);
        _stage.Controller.SetCameraAlignment(small);
        _stage.Tick();
        Assert.Equal(30f, _stage.World.Quality.ShadowDistance, 3);
        Assert.Equal(0.01f, _stage.World.Quality.ShadowNearPlaneOffset, 4);

        _stage.Controller.RemoveCameraAlignment(large);
        _stage.Tick();
        Assert.Equal(2f, _stage.World.Quality.ShadowDistance, 3);
    }

    [Fact]
    public void The_latest_content_camera_is_the_main_camera_and_the_device_camera_takes_the_role_back_at_the_end()
    {
        var a = _stage.Aligned("a").Content;
        Assert.Same(_stage.GroupOf(a).ContentCamera, Camera.Main);
        var b = _stage.Aligned("b").Content;
        Assert.Same(_stage.GroupOf(b).ContentCamera, Camera.Main);

        // The role goes back to the content that remains, and to the device camera only when none
        // is left.
        _stage.Controller.RemoveCameraAlignment(b);
        Assert.Same(_stage.GroupOf(a).ContentCamera, Camera.Main);

        _stage.Controller.RemoveCameraAlignment(a);
        Assert.Same(_stage.Device, Camera.Main);
        // Released groups stay in the pool, so a main flag left on one of them could still compete
        // with the device camera.
        Assert.All(_stage.Controller.ContentCameraPool.Values, g => Assert.False(g.ContentCamera.IsMain));
    }

    [Fact]
    public void The_objects_of_the_content_move_to_its_layer_except_those_on_a_layer_of_their_own()
    {
        var (content, _) = _stage.Shown("a", new Vector3(0f, 0f, 1f));
        var model = Child(content.SceneObject, "Model", 0);
        var glow = Child(model, "Glow", 0).AddComponent<Light>();
        var spot = Child(model, "Spot", 0).AddComponent<Light>();
        spot.CullingMask = 1 << 3;
        // A layer outside the content range is taken as deliberate, and the walk stops there: the
        // child below stays on 0. Layer 13 lies within the range, so it counts as left from an
        // earlier slot and is moved to 10.
        var own = Child(content.SceneObject, "Own layer", 5);
        var underOwn = Child(own, "Under own", 0);
        var leftOver = Child(content.SceneObject, "Left over", 13);
        var panel = Child(content.SceneObject, "Panel", 0).AddComponent<Canvas>();
        panel.RenderMode = CanvasRenderMode.WorldSpace;
        // Switched off on purpose: an inactive canvas must get its camera too, or it would have
        // none when it is turned on later.
        panel.SceneObject.SetActive(false);
        var hud = Child(content.SceneObject, "Hud", 0).AddComponent<Canvas>();
        var user = Child(content.SceneObject, "Taps", 0).AddComponent<CameraUser>();

        _stage.Controller.SetCameraAlignment(content);

        var camera = _stage.GroupOf(content).ContentCamera;
        Assert.Equal([10, 10, 5, 0, 10], new[] { content.SceneObject, model, own, underOwn, leftOver }.Select(o => o.Layer));
        // Glow has no mask of its own and is narrowed to the content's layer, so it does not light
        // other content; Spot was given a mask, which is kept.
        Assert.Equal(1 << 10, glow.CullingMask);
        Assert.Equal(1 << 3, spot.CullingMask);
        Assert.Same(camera, panel.WorldCamera);
        Assert.Null(hud.WorldCamera);
        Assert.Same(camera, user.Camera);
        // This object is still on layer 0, so its camera must be found through the content it
        // belongs to and not through its layer.
        Assert.Same(camera, _stage.Controller.GetContentCamera(underOwn));

        // Without a content camera of its own, an object is drawn by the main camera.
        _stage.Controller.RemoveCameraAlignment(content);
        Assert.Same(_stage.Device, _stage.Controller.GetContentCamera(underOwn));

        // Shown again, on another layer: the canvas follows its new camera.
        _stage.Aligned("b");
        // Content "b" has taken the freed layer 10, which pushes this content to 11. Its objects
        // must move although their layer is no longer 0.
        _stage.Controller.SetCameraAlignment(content);
        Assert.Equal(11, content.SceneObject.Layer);
        Assert.Same(_stage.GroupOf(content).ContentCamera, panel.WorldCamera);
    }

    [Fact]
    public void The_centred_point_stands_before_the_device_camera_by_the_centre_offset()
    {
        var state = new CenteredState();
        _stage.Controller.ContentState = state;
        _stage.Device.Transform.Position = new Vector3(1f, 2f, 3f);
        _stage.Device.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f);
        var point = _stage.Controller.CameraCenteredGO;
        Assert.Equal("Camera Centered Position", point.Name);
        // The offset mixes units: x is a pitch in degrees, y a height and z a distance ahead.
        Assert.Equal(new Vector3(-15f, -0.4f, 4f), _stage.Controller.CameraCenterOffset);

        _stage.Tick();
        Assert.Equal(Vector3.Zero, point.Transform.Position);

        state.IsAnyContentCentered = true;
        _stage.Tick();
        var p = point.Transform.Position;
        // Turned 90 degrees about y, the device looks along +x, so the distance of 4 is added to x
        // and the height to y: (1 + 4, 2 - 0.4, 3) = (5, 1.6, 3).
        Assert.True(Vector3.Distance(new Vector3(5f, 1.6f, 3f), p) < 1e-4f, $"at {p}");
        // In this product the pitch is applied first, so it turns about the device's own x axis
        // and not the world's.
        var expected = _stage.Device.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);
        Assert.True(Rotations.Angle(expected, point.Transform.Rotation) < 0.01f);

        _stage.Controller.SetCenterOffset(10f, 0f, 2f);
        _stage.Tick();
        Assert.True(Vector3.Distance(new Vector3(3f, 2f, 3f), point.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_canvas_asking_for_it_stands_just_past_its_content_cameras_near_plane()
    {
        var (content, _) = _stage.Shown("a", new Vector3(0f, 0f, 1f), bounds: "(0.5, 0.2, 0.2)");
        var o = Child(content.SceneObject, "Panel", 0);
        // The object is off while its components are added, so the flag is already set when the
        // controller first comes on.
        o.SetActive(false);
        var canvas = o.AddComponent<Canvas>();
        o.AddComponent<CanvasCameraController>().SetCanvasCameraToMain = true;
        o.SetActive(true);
        Assert.Same(_stage.Device, canvas.WorldCamera);

        _stage.Controller.SetCameraAlignment(content);

        var camera = _stage.GroupOf(content).ContentCamera;
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(camera, canvas.WorldCamera);
        // The near plane is 0.05 * 0.5 = 0.025, and the extra 0.01 keeps the canvas from being
        // clipped by it.
        Assert.Equal(0.025f + 0.01f, canvas.PlaneDistance, 4);
    }

    [Fact]
    public void Content_destroyed_while_shown_gives_its_camera_back()
    {
        var a = _stage.Aligned("a").Content;
        // Nothing calls RemoveCameraAlignment here; the controller has to notice the destruction
        // within two ticks.
        a.SceneObject.Destroy();
        _stage.Tick(2);

        Assert.Empty(_stage.Controller.ContentCameras);
        Assert.Same(_stage.Device, Camera.Main);
    }

    /// <summary>
    /// Compares one point 0.1 along x, as the content camera shows it, with the same point at the
    /// anchor. Being off the origin, it reveals wrong rotation as well as wrong position. It holds
    /// only for content at scale 1 on an anchor at scale 1, as no content scale is applied.
    /// </summary>
    private static float Error(ContentCameraGroup group, AugmentationBehaviour content, SceneObject anchor)
    {
        var seen = group.ContentCamera.WorldToViewportPoint(content.Transform.TransformPoint(new Vector3(0.1f, 0f, 0f)));
        var expected = group.Controller.DeviceCamera!.WorldToViewportPoint(anchor.Transform.TransformPoint(new Vector3(0.1f, 0f, 0f)));
        return Vector2.Distance(new(seen.X, seen.Y), new(expected.X, expected.Y));
    }

    private static SceneObject Child(SceneObject parent, string name, int layer)
    {
        var o = new SceneObject(name, parent.World) { Layer = layer };
        // Parenting without keeping the world pose leaves the child at the parent's own pose.
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>Placed on a surface anchor and given its camera; the scene has an event system.</summary>
    private (AugmentationBehaviour Content, SceneObject Anchor) Placed(string id = "placed")
    {
        // Checked first because a test may place several contents, and one event system serves the
        // whole world.
        if (UiContext.For(_stage.World).EventSystem is null)
        {
            DefaultControls.CreateEventSystem(_stage.World);
        }

        var content = _stage.Tracking.Augmentation(id);
        content.PlaceContent(false);
        var anchor = _stage.Tracking.Print(new Vector3(0f, -0.5f, 1f));
        content.SetAnchor(anchor, 0f, 0f, immediate: true);
        _stage.Enable(content);
        // Guards the pinch tests: on content that was not really placed, a pinch that does nothing
        // would prove nothing.
        Assert.True(content.IsPlaced);
        _stage.Controller.SetCameraAlignment(content);
        return (content, anchor);
    }

    /// <summary>Two fingers about the middle of the screen, a given distance apart.</summary>
    private sealed class Fingers : IInputSource
    {
        private float _distance;

        public void Put(float apart) => _distance = apart;

        public InputFrame? Poll()
        {
            // Both touches are down in every frame, also before the first Put, when they meet in
            // the middle. They spread evenly about the centre of the 640 by 480 screen: 100 apart
            // gives x = 270 and 370.
            var frame = new InputFrame { PointerPosition = new Vector2(320f, 240f) };
            frame.Touches[1] = new Vector2(320f - (_distance / 2f), 240f);
            frame.Touches[2] = new Vector2(320f + (_distance / 2f), 240f);
            return frame;
        }
    }

    /// <summary>
    /// Reports the same turning rate on each read and no acceleration, so turning is the only
    /// motion the smoothing can react to.
    /// </summary>
    private sealed class Motion(Vector3 rotationRate) : IDeviceMotion
    {
        public Vector3 UserAcceleration => Vector3.Zero;

        public Vector3 RotationRateUnbiased => rotationRate;
    }

    /// <summary>
    /// Keeps the last camera it was handed, which shows that components implementing the interface
    /// are told when their content is aligned.
    /// </summary>
    private sealed class CameraUser : Component, IContentCameraUser
    {
        public Camera? Camera { get; private set; }

        public void SetContentCamera(Camera? camera) => Camera = camera;
    }

    /// <summary>
    /// Only the centred flag can change, so a moving point can be put down to that flag alone.
    /// </summary>
    private sealed class CenteredState : IContentState
    {
        public bool IsAnyContentAnchored => false;

        public bool IsAnyContentPlaced => false;

        public bool IsAnyContentCentered { get; set; }
    }
}
