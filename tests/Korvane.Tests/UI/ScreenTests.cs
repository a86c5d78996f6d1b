/*
 * Checks how ScreenController turns a window's size and density into a resolution, a scale factor
 * and an orientation, and how canvases and safe areas follow. Screen makes a world of a given size
 * and hands back the controller. Tests then call SetupController or resize the world's screen and
 * read the controller's metrics. The canvas tests go one step further: a CustomCanvasScaler takes
 * the factor from the controller, and a SafeAreaRect turns the insets into anchors, both read
 * again after a tick.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Tests.UI;

public class ScreenTests
{
    /// <summary>
    /// Instance is read after the world exists and its density is set, and that order matters: a
    /// second call in the same test returns a controller that reports the second world's size.
    /// </summary>
    private static (World World, ScreenController Screen) Screen(int width, int height, float dpi = 96f)
    {
        var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        world.Screen.Dpi = dpi;
        return (world, ScreenController.Instance);
    }

    /// <summary>
    /// Works out the expected factor apart from the controller. The short side in inches shifts a
    /// reference density around 326, and the factor is the density divided by that reference. For
    /// 476 dpi and 1080 pixels: 2.269 inches gives a reference of about 321.1, so the factor is
    /// about 1.4825.
    /// </summary>
    private static float Physical(float dpi, float shortSide) => dpi / ((((shortSide / dpi) - 1.9631902f) / -3.854992f * 62f) + 326f);

    /// <summary>
    /// The limits apply to the short side of the canvas, which is pixels divided by factor. For
    /// 1280x720 at 96 dpi the formula gives about 0.405, a canvas side near 1777, so the factor is
    /// raised to 720 / 900 = 0.8. A square screen counts as LandscapeLeft, as portrait needs a
    /// height above the width.
    /// </summary>
    public static TheoryData<int, int, float, bool, int, (int W, int H, float Dpi, float Factor, DeviceOrientation Orientation)> Screens => new()
    {
        // A phone, capped from 1440 to 1080 on its short side: density times 0.75, the factor from the formula.
        { 1440, 3200, 500f, true, 1080, (1080, 2400, 375f, Physical(375f, 1080f), DeviceOrientation.Portrait) },
        // A screen whose reported density is replaced by its known one; the factor is about 1.48.
        { 1080, 2340, 300f, false, 1080, (1080, 2340, 476f, 1.4825f, DeviceOrientation.Portrait) },
        // A cap above the short side changes nothing.
        { 1080, 2340, 476f, true, 1440, (1080, 2340, 476f, 1.4825f, DeviceOrientation.Portrait) },
        // Desktop windows at 96 dpi: the physical factor would shrink the interface, the range keeps it readable.
        { 1280, 720, 96f, false, 1080, (1280, 720, 96f, 720f / ScreenController.MaxCanvasShortSide, DeviceOrientation.LandscapeLeft) },
        { 540, 960, 96f, false, 1080, (540, 960, 96f, 540f / ScreenController.MaxCanvasShortSide, DeviceOrientation.Portrait) },
        // So large a screen has no usable physical factor (the reference density turns negative).
        { 3840, 2160, 96f, false, 1080, (3840, 2160, 96f, 2160f / ScreenController.MinCanvasShortSide, DeviceOrientation.LandscapeLeft) },
        { 800, 800, 96f, false, 1080, (800, 800, 96f, 800f / ScreenController.MaxCanvasShortSide, DeviceOrientation.LandscapeLeft) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Resolution_scale_factor_and_orientation_follow_the_screen(int width, int height, float dpi, bool cap, int limit, (int W, int H, float Dpi, float Factor, DeviceOrientation Orientation) expected)
    {
        var (_, screen) = Screen(width, height, dpi);
        screen.SetupController(-1, cap, limit, -1);
        Assert.Equal((expected.W, expected.H), (screen.ScreenWidth, screen.ScreenHeight));
        Assert.Equal(expected.Dpi, screen.ScreenDpi, 1e-3f);
        Assert.Equal(expected.Factor, screen.ScaleFactor, 1e-3f);
        Assert.Equal(expected.Orientation, screen.DeviceOrientation);
        // Whatever path produced the factor, dividing the short side by it must land between the
        // two limits. The 0.01 allows for float rounding at the edges.
        var canvasShortSide = Math.Min(screen.ScreenWidth, screen.ScreenHeight) / screen.ScaleFactor;
        Assert.InRange(canvasShortSide, ScreenController.MinCanvasShortSide - 0.01f, ScreenController.MaxCanvasShortSide + 0.01f);
    }

    [Fact]
    public void The_setup_logs_the_resolution_the_factor_and_the_sleep_time_out()
    {
        var (world, screen) = Screen(1440, 3200, 500f);
        using var log = new LogCapture();
        // The arguments are the frame rate, whether to cap, the cap for the short side, and the
        // sleep timeout. Here 1080 / 1440 = 0.75 scales both sides and the density.
        screen.SetupController(30, true, 1080, 60);
        Assert.True(log.Has(LogLevel.Info, "[ScreenController] Resolution clamped from : 1440x3200 dpi: 500 to: 1080x2400 dpi: 375"));
        Assert.True(log.Has(LogLevel.Info, "[ScreenController] ScaleFactor set to: "));
        Assert.True(log.Has(LogLevel.Info, "[ScreenController] Sleep timeout set to: 60"));
        Assert.Equal(60, world.Screen.SleepTimeout);
        Assert.Equal(30, screen.TargetFrameRate);
    }

    [Fact]
    public void A_resized_window_is_measured_again_and_its_shape_gives_the_orientation()
    {
        var (world, screen) = Screen(1280, 720);
        var changes = 0;
        screen.OnMetricsChanged.AddListener(() => changes++);
        // The controller reacts within the resize itself, with no tick, and raises one change. The
        // factor becomes 540 / 900 = 0.6. The native size is still that of the start, but its
        // sides are swapped to suit the portrait shape.
        world.Screen.Resize(540, 960);
        Assert.Equal((540, 960, DeviceOrientation.Portrait), (screen.ScreenWidth, screen.ScreenHeight, screen.DeviceOrientation));
        Assert.Equal(0.6f, screen.ScaleFactor, 1e-4f);
        Assert.Equal((720, 1280), (screen.NativeWidth, screen.NativeHeight));
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_zero_sized_window_changes_nothing()
    {
        var (world, screen) = Screen(1280, 720);
        // This snapshot must survive a zero on both axes, a zero on one axis, a tick, and direct
        // update calls. A zero side would otherwise end up in the divisions behind the factor.
        var before = (screen.ScreenWidth, screen.ScreenHeight, screen.ScaleFactor, screen.DeviceOrientation);
        world.Screen.Resize(0, 0);
        world.Screen.Resize(1280, 0);
        world.Tick(0.1f);
        screen.UpdateResolution();
        screen.UpdateScaleFactor();
        Assert.Equal(before, (screen.ScreenWidth, screen.ScreenHeight, screen.ScaleFactor, screen.DeviceOrientation));

        // A world that starts at zero size has no earlier metrics to keep, so the factor is 1,
        // which callers can still divide by.
        var (_, none) = Screen(0, 0);
        Assert.Equal((0, 0, 1f), (none.ScreenWidth, none.ScreenHeight, none.ScaleFactor));
    }

    [Fact]
    public void Without_a_density_the_physical_factor_is_1()
    {
        Assert.Equal(1f, ScreenController.PhysicalScaleFactor(0f, 1080f));
        Assert.Equal(Physical(326f, 640f), ScreenController.PhysicalScaleFactor(326f, 640f));
        // At this short side the size in inches equals the constant subtracted in the formula, so
        // the shift is zero and the factor is 326 / 326 = 1. The tolerance covers rounding in the
        // multiplication.
        Assert.Equal(1f, ScreenController.PhysicalScaleFactor(326f, 326f * 1.9631902f), 1e-5f);
    }

    [Fact]
    public void The_canvas_takes_the_factor_and_follows_a_resize()
    {
        var (world, _) = Screen(1280, 720);
        var canvas = new SceneObject("Canvas", world).AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CustomCanvasScaler>();
        // The factor is there as soon as the scaler is added: 720 / 900 = 0.8, which makes the
        // canvas 1280 / 0.8 = 1600 by 900 units. After the resize it is 0.6, and the multiplier of
        // 2 then gives 1.2.
        Assert.Equal(0.8f, scaler.CanvasScaler.ScaleFactor, 1e-4f);
        Assert.Equal(new Vector2(1600f, 900f), canvas.GetComponent<RectTransform>()!.Rect.Size);

        world.Screen.Resize(540, 960);
        world.Tick(0.1f);
        Assert.Equal(0.6f, scaler.CanvasScaler.ScaleFactor, 1e-4f);
        Assert.Equal(900f, canvas.GetComponent<RectTransform>()!.Rect.Width, 0.01f);

        scaler.ScaleMultiplier = 2f;
        world.Tick(0.1f);
        Assert.Equal(1.2f, scaler.CanvasScaler.ScaleFactor, 1e-4f);
    }

    [Fact]
    public void A_capped_resolution_scales_the_canvas_by_the_same_ratio()
    {
        var (world, screen) = Screen(2160, 3840, 96f);
        screen.SetupController(-1, true, 1080, -1);
        var canvas = new SceneObject("Canvas", world).AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CustomCanvasScaler>();
        // The cap halves the resolution, but the canvas still covers 2160 real pixels, so its
        // factor must be doubled. In units the width is then 2160 / (2 x factor), the same as 1080
        // / factor.
        Assert.Equal(2f * screen.ScaleFactor, scaler.CanvasScaler.ScaleFactor, 1e-4f);
        Assert.Equal(1080f / screen.ScaleFactor, canvas.GetComponent<RectTransform>()!.Rect.Width, 0.05f);
    }

    [Fact]
    public void Safe_areas_keep_inside_the_insets_on_the_axes_they_conform_on()
    {
        var (world, screen) = Screen(800, 600);
        var canvas = new SceneObject("Canvas", world).AddComponent<Canvas>();
        var content = DefaultControls.CreateRect("Safe", canvas.Transform, Vector2.Zero);
        DefaultControls.Stretch(content);
        var safe = content.SceneObject.AddComponent<SafeAreaRect>();
        canvas.SceneObject.AddComponent<CustomCanvasScaler>();
        Assert.Equal((Vector2.Zero, Vector2.One), (content.AnchorMin, content.AnchorMax));

        // The insets become fractions of the screen: 10 off the left, 30 off the right (800 - 30 =
        // 770), 40 at the low y end and 20 at the high one (600 - 20 = 580).
        screen.SafeAreaInsets = new Padding(10f, 30f, 40f, 20f);
        world.Tick(0.1f);
        Assert.Equal(new Vector2(10f / 800f, 40f / 600f), content.AnchorMin);
        Assert.Equal(new Vector2(770f / 800f, 580f / 600f), content.AnchorMax);

        // Takes effect without a tick. The y anchors go back to 0 and 1 while x keeps its insets.
        safe.SetConformY(false);
        Assert.Equal((new Vector2(10f / 800f, 0f), new Vector2(770f / 800f, 1f)), (content.AnchorMin, content.AnchorMax));
    }
}
