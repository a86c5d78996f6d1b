/*
 * Checks where centred content ends up, when an anchor counts as vertical, how large shown content
 * is drawn, and how the loading placeholder and the preview picture behave. The centring tests
 * follow a chain: the device camera carries a centred point, the content follows that point, and
 * the content's own camera must then see it at the same offset. The later tests steer the
 * simulated world instead, through gravity, sensors, slow packages and served files. Loading and
 * following take several frames, so most tests tick the world before they assert.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Tests.Loading;
using static Korvane.Tests.Content.ContentWorld;

namespace Korvane.Tests.Content;

/// <summary>Centring, the vertical test, the loading placeholder and the augmentation's picture.</summary>
public sealed class AugmentationTests : IDisposable
{
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_centred_point_stands_in_front_of_the_device_camera_by_the_centre_offset()
    {
        _world.Camera.Transform.Position = new Vector3(1, 2, 3);
        // A quarter turn about y makes the camera's frame differ from the world's, so an offset
        // applied along world axes would miss the expected point.
        _world.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _world.Load(8, Augmentation("dragon"));
        var content = _world.Get("dragon");

        content.CenterContent(persistent: false);
        _world.TickUntil(() => content.IsEnabled);
        // The extra ticks carry the content past the frame it spends out of sight after an enable
        // and let it catch up with the point.
        _world.Tick(3);

        var point = _world.Cameras.CameraCenteredGO;
        Assert.Equal(ContentCameraController.CameraCenteredName, point.Name);
        // The vector is no plain position: x is a tilt in degrees, y the height and z the
        // distance. That is why the expected point below uses only the last two, and the tilt is
        // checked as a rotation.
        Assert.Equal(new Vector3(-15f, -0.4f, 4f), _world.Cameras.CameraCenterOffset);
        AssertNear(_world.Camera.Transform.TransformPoint(new Vector3(0, -0.4f, 4f)), point.Transform.Position);
        var tilted = _world.Camera.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped. The limit of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(tilted, point.Transform.Rotation)) > 0.9999f);
        AssertNear(point.Transform.Position, content.Transform.Position);
        Assert.True(content.IsCentered && _world.Manager.IsAnyContentCentered);

        // The camera moves: the point follows it, and the content follows the point.
        _world.Camera.Transform.Position = Vector3.Zero;
        // The content follows the point and the point follows the camera, so the move gets two
        // frames to pass through both.
        _world.Tick(2);
        AssertNear(_world.Camera.Transform.TransformPoint(new Vector3(0, -0.4f, 4f)), content.Transform.Position);
    }

    /// <summary>
    /// Without an offset in the definition the default of (-15, -0.4, 4) applies. The rows with
    /// zeros show that a zero given in the text is used and not replaced by the default.
    /// </summary>
    [Theory]
    [InlineData(null, -15f, -0.4f, 4f)]
    [InlineData("(-25, -0.05, 1.2)", -25f, -0.05f, 1.2f)]
    [InlineData("(0, 0, 0.5)", 0f, 0f, 0.5f)]
    [InlineData("(0, 0, 10)", 0f, 0f, 10f)]
    public void Centred_content_is_seen_by_its_camera_where_the_definitions_centre_offset_puts_it(string? definitionOffset, float tilt, float height, float distance)
    {
        var definition = Augmentation("dragon");
        definition.CenterOffset = definitionOffset;
        _world.Load(8, definition);
        var content = _world.Get("dragon");

        // The first centring of all, as the collection's show does it: no centre action follows.
        content.CenterContent(persistent: false);
        _world.TickUntil(() => content.IsEnabled);
        _world.Tick(3);

        Assert.Equal(new Vector3(tilt, height, distance), _world.Cameras.CameraCenterOffset);
        var point = _world.Cameras.CameraCenteredGO.Transform;
        AssertNear(_world.Camera.Transform.TransformPoint(new Vector3(0, height, distance)), point.Position);
        var tilted = _world.Camera.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(tilted, point.Rotation)) > 0.9999f);

        // The content's camera sees it as far off, as high and as turned as the offset says.
        var camera = _world.Cameras.GetGroup(content)!.ContentCamera.Transform;
        // Measured in the frame of the content's own camera, the position must equal the offset
        // again, wherever that camera stands in the world.
        AssertNear(new Vector3(0, height, distance), camera.InverseTransformPoint(content.Transform.Position));
        // Taking the camera's rotation out of the content's leaves how the content is turned as
        // that camera sees it, which should be the tilt alone.
        var seen = Quaternion.Inverse(camera.Rotation) * content.Transform.Rotation;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, seen)) > 0.9999f);
    }

    /// <summary>
    /// Offsets are layered component by component: default, then definition, then action. "(0, 1)"
    /// over "(-5, 0, 2)" replaces x and y and keeps the distance of 2, giving (0, 1, 2). A single
    /// "10" replaces only the tilt of the default.
    /// </summary>
    [Theory]
    [InlineData(null, "", -15f, -0.4f, 4f)]
    [InlineData("(-5, 0, 2)", "", -5f, 0f, 2f)]
    [InlineData("(-5, 0, 2)", "(0, 1)", 0f, 1f, 2f)]
    [InlineData(null, "[\"10\"]", 10f, -0.4f, 4f)]
    public void The_centre_actions_read_the_definitions_offset_then_their_own_over_the_default(string? definitionOffset, string actionOffset, float x, float y, float z)
    {
        var definition = Augmentation("dragon");
        definition.CenterOffset = definitionOffset;
        _world.Load(8, definition);
        var content = _world.Get("dragon");

        // The "true" makes the centring persistent. Offset and flags are set within the call, so
        // no tick is needed before the assertions.
        content.ApplyAction("center_content", "", "true", actionOffset, null);

        Assert.Equal(new Vector3(x, y, z), _world.Cameras.CameraCenterOffset);
        Assert.True(content.IsPersistent && content.IsCentered);
    }

    [Fact]
    public void Centring_a_disabled_augmentation_enables_it_and_announces_the_centring_once_while_placing_it_cannot()
    {
        _world.Load(8, _world.PackagedAugmentation("dragon", Mark("on_centered", "centred")));
        var content = _world.Get("dragon");
        var announced = 0;
        content.OnCentered.AddListener(_ => announced++);

        content.CenterContent(persistent: false);
        Assert.True(content.IsEnabling);
        // The announcement is held back until the enable has finished, so listeners and data
        // actions do not hear of content that is not there yet.
        Assert.Equal(0, announced);
        _world.TickUntil(() => content.IsEnabled);
        // Two more ticks would expose a second announcement made after the enable.
        _world.Tick(2);
        Assert.Equal(1, announced);
        Assert.True(_world.Seen("centred"));

        content.PlaceContent(false);
        using var log = new LogCapture();
        // During a placement the request is refused with a warning, and the content is not enabled
        // by it.
        content.CenterContent(persistent: true);
        Assert.True(log.Has(LogLevel.Warning, "[AugmentationBehaviour] Center Failed: dragon"));
        Assert.False(content.IsEnabled);
    }

    /// <summary>
    /// The rows bracket the threshold: 40 degrees from flat still counts as lying and 50 as
    /// standing.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(40f, false)]
    [InlineData(0f, false)]
    [InlineData(90f, true)]
    public void An_anchor_tilted_further_than_the_threshold_from_flat_stands_vertical(float tilt, bool vertical)
    {
        _world.Load(8, Augmentation("dragon"));
        var content = _world.Get("dragon");

        // The device camera looks down at a slant; gravity is given in its frame.
        _world.Camera.Transform.Rotation = Rotations.FromEuler(30f, 20f, 0f);
        // The sensor reports gravity relative to the device, so world down is converted into the
        // camera's frame. With the camera slanted by 30 degrees, a test that mixed up the two
        // frames would tilt the anchor wrongly and miss the expected row.
        _world.Gyroscope.Gravity = _world.Camera.Transform.InverseTransformDirection(-Vector3.UnitY);
        content.SetAnchor(_world.Print(Vector3.Zero, Rotations.FromEuler(tilt, 0f, 0f)), 0f, 0f, immediate: true);

        Assert.Equal(vertical, content.IsAnchorVertical());
    }

    [Fact]
    public void The_enable_tells_the_data_whether_the_anchor_stands_and_without_motion_sensors_it_lies_flat()
    {
        _world.Load(8, _world.PackagedAugmentation("dragon", Mark("on_target_vertical", "vertical"), Mark("on_target_horizontal", "horizontal")));
        var content = _world.Get("dragon");
        // A print lies flat when unrotated; a quarter turn about x stands it up like a wall.
        var wall = _world.Print(Vector3.Zero, Rotations.FromEuler(-90f, 0f, 0f));
        _world.Show(content, wall);
        Assert.True(_world.Seen("vertical"));
        Assert.False(_world.Seen("horizontal"));

        // The content has to be disabled first, because the orientation is announced to the data
        // on an enable.
        content.DisableInstance();
        _world.Gyroscope.HasSensors = false;
        using var log = new LogCapture();
        _world.Show(content, wall);

        Assert.True(_world.Seen("horizontal"));
        // The wall has not changed, so the different outcome comes from the sensors alone. The
        // message says that the anchor was present (missing: False) and the gyroscope off.
        Assert.True(log.Has(LogLevel.Error, "[AugmentationBehaviour] IsAnchorVertical: anchor transform missing: False gyroscope off: True"));
    }

    // Content of no size counts as one unit across.
    [Theory]
    [InlineData(true, "(0.7, 0.4, 0.7)", 0.7f * 0.297f)]
    [InlineData(true, "(0, 0, 0)", 0.297f)]
    [InlineData(false, "(0.7, 0.4, 0.7)", 1f)]
    public void Shown_content_takes_the_size_of_its_target_its_largest_bounds_dimension_times_the_printed_size(bool useTrackableScale, string bounds, float scale)
    {
        var definition = Augmentation("dragon");
        definition.UseTrackableScale = useTrackableScale;
        // The largest dimension is multiplied by the print's size: 0.7 times 0.297 gives 0.2079.
        // Bounds of zero count as 1 and give 0.297, and with the target's scale switched off the
        // result is 1 whatever the bounds say.
        definition.ContentBoundsSize = bounds;
        _world.Load(8, definition);
        var page = _world.Print(Vector3.Zero);
        page.Transform.LocalScale = new Vector3(0.297f);

        var content = _world.Show(_world.Get("dragon"), page);

        // Its own camera draws it at that size; the content itself keeps its own.
        Assert.Equal(scale, _world.Cameras.GetGroup(content)!.Scale, 5);
        Assert.Equal(Vector3.One, content.Transform.LocalScale);
    }

    [Fact]
    public void The_placeholder_stands_at_the_anchor_on_the_augmentations_layer_only_while_an_enable_waits_for_the_load()
    {
        // Small chunks with a delay between them stretch the download over several frames, so
        // there is time to see the placeholder and to disable the content while it is still
        // loading.
        var slow = _world.Package("pkg-slow", reply: new FaultReply { Body = TestPackages.Package(ThingManifest), ChunkBytes = 64, ChunkDelay = TimeSpan.FromMilliseconds(10) });
        _world.Load(8, Augmentation("dragon", [new BundleInstance(slow)]), Augmentation("owl", [new BundleInstance(_world.Package("pkg-owl"))]));
        var content = _world.Get("dragon");

        // Loading without an enable, or enabling without an anchor, shows none.
        var owl = _world.Get("owl");
        owl.EnableInstance();
        Assert.Null(owl.LoadingObject);

        content.SetAnchor(_world.Print(new Vector3(0, 0, 1)), 0f, 0f, immediate: true);
        content.EnableInstance();
        // The placeholder exists as soon as the call returns; no tick is needed, because anchor
        // and pending load are both known.
        var placeholder = content.LoadingObject!;
        Assert.True(placeholder.ActiveSelf);

        // Anchored, the augmentation has its content camera's layer, and so has the placeholder.
        Assert.Equal(10, content.SceneObject.Layer);
        Assert.Equal(10, placeholder.Layer);
        Assert.Equal(content.Transform.Position, placeholder.Transform.Position);

        // Disabled while loading: the placeholder hides, the load goes on.
        content.DisableInstance();
        Assert.False(placeholder.ActiveSelf);
        Assert.True(content.IsLoading);

        // Once the load ends the placeholder is destroyed and not just hidden, so a reference kept
        // from before must not be used again.
        _world.TickUntil(() => content.IsLoaded);
        Assert.Null(content.LoadingObject);
        Assert.True(placeholder.IsDestroyed);
    }

    [Fact]
    public void Two_requests_for_the_picture_share_one_download_and_a_failed_one_answers_with_nothing()
    {
        var png = TestMedia.Png(4, 4);
        var definition = Augmentation("dragon");
        definition.ImageFile = new FileDefinition("augmentations/dragon.png") { FileVersion = 1 };
        var missing = Augmentation("owl");
        missing.ImageFile = new FileDefinition("augmentations/owl.png") { FileVersion = 1 };
        _world.Package("unused");
        // Only the dragon's picture is served. The owl's path has no reply set up, which makes its
        // download the failing one.
        ServePicture(definition.ImageFile.FilePath!, png);
        _world.Load(8, definition, missing);
        var answers = new List<Texture2D?>();

        _world.Get("dragon").LoadImageTexture(answers.Add, getSmImage: false);
        // Asked for before any tick, while the first request is still open, so it has to join that
        // download; both callbacks receive the same texture object.
        _world.Get("dragon").LoadImageTexture(answers.Add, getSmImage: false);
        _world.TickUntil(() => answers.Count == 2);

        Assert.Same(answers[0], answers[1]);
        Assert.Equal("dragon.png (Augmentation)", answers[0]!.Name);
        Assert.Single(_world.Server.Requests, r => r.Path.EndsWith("dragon.png", StringComparison.Ordinal));

        // Here already: answered at once.
        _world.Get("dragon").LoadImageTexture(answers.Add, getSmImage: false);
        Assert.Equal(3, answers.Count);

        var failed = new List<Texture2D?>();
        _world.Get("owl").LoadImageTexture(failed.Add, getSmImage: false);
        _world.TickUntil(() => failed.Count == 1);
        // A failure is remembered: this call answers null within itself and sends no second
        // request, as the single entry for the owl's file shows.
        _world.Get("owl").LoadImageTexture(failed.Add, getSmImage: false);
        Assert.Equal([null, null], failed);
        Assert.Single(_world.Server.Requests, r => r.Path.EndsWith("owl.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// The server is addressed by full request path, so the prefix has to match the one the content
    /// loader puts before a file's path.
    /// </summary>
    private void ServePicture(string path, byte[] png) => _world.Server.Reply("/app/v1-0/pub/" + path, FaultReply.Ok(png, "image/png"));

    /// <summary>
    /// Compares by distance with a small tolerance, because positions that pass through camera
    /// rotations are rarely equal to the last bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
