/*
 * Checks three pieces of rendering that need no graphics device: the layout of a camera
 * background, the insertion of shader keywords and the size asked of a screen capture. The layout
 * and keyword tests compare returned values, while the capture tests go through ScreenCapture,
 * with either no renderer on the world or a recording one.
 */
namespace Korvane.Engine.Tests.Rendering;

public class BackgroundAndShaderTests
{
    // A 200x100 picture in views of other shapes.
    [Theory]
    [InlineData(BackgroundScaleMode.Crop, 100, 100, 0, 0, 100, 100, 0.25f, 0f, 0.5f, 1f)]
    [InlineData(BackgroundScaleMode.Crop, 400, 100, 0, 0, 400, 100, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(BackgroundScaleMode.Fit, 100, 100, 0, 25, 100, 50, 0f, 0f, 1f, 1f)]
    [InlineData(BackgroundScaleMode.Fit, 400, 100, 100, 0, 200, 100, 0f, 0f, 1f, 1f)]
    [InlineData(BackgroundScaleMode.Stretch, 100, 100, 0, 0, 100, 100, 0f, 0f, 1f, 1f)]
    public void A_background_fills_or_fits_the_view_keeping_its_aspect(
        BackgroundScaleMode mode, int viewW, int viewH, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var world = new World();
        var background = new SceneObject("camera", world).AddComponent<CameraBackground>();
        background.Texture = new Texture2D(200, 100);
        background.ScaleMode = mode;

        // The first rectangle is in view pixels, the second in fractions of the picture. Crop cuts
        // the UVs: a square view shows 100 of 200 columns, so u starts at 0.25 and spans 0.5. Fit
        // shrinks the screen rectangle instead: 100x50, centred at y = 25.
        var (screen, uv) = background.Layout(viewW, viewH);

        Assert.Equal(new Rect(x, y, w, h), screen);
        Assert.Equal(new Rect(u, v, uw, vh), uv);
    }

    /// <summary>
    /// Keywords come out sorted, and those that are not plain identifiers are dropped, since a line
    /// break inside one would add a line of its own to the shader.
    /// </summary>
    [Theory]
    [InlineData("#version 330\nvoid main(){}", new[] { "B", "A" }, "#version 330\n#define A\n#define B\nvoid main(){}")]
    [InlineData("void main(){}", new[] { "_X1" }, "#define _X1\nvoid main(){}")]
    [InlineData("#version 330", new[] { "A" }, "#version 330\n#define A\n")]
    [InlineData("#version 330\n", new[] { "A\n#define EVIL", "1A", "" }, "#version 330\n")]
    public void Keywords_become_defines_after_the_version_line(string stage, string[] keywords, string expected) =>
        Assert.Equal(expected, ShaderSource.WithDefines(stage, keywords));

    [Fact]
    public void A_headless_capture_is_null_with_a_warning()
    {
        var world = new World();
        using var log = new LogCapture();

        Assert.Null(ScreenCapture.Capture(world, 2, "Dont Record"));
        Assert.True(log.Has(LogLevel.Warning, "[ScreenCapture]"));
    }

    /// <summary>
    /// Stands in as the world's renderer and keeps the arguments of the last capture, so the
    /// requested size can be read without drawing.
    /// </summary>
    private sealed class Recorder : IFrameRenderer, IViewCapture
    {
        public (int W, int H, string? Tag) Asked { get; private set; }

        public void Render(World world)
        {
        }

        public Texture2D CaptureView(World world, int width, int height, string? hiddenTag = null)
        {
            Asked = (width, height, hiddenTag);
            return new Texture2D(1, 1);
        }
    }

    [Fact]
    public void A_capture_asks_the_host_for_a_multiple_of_the_screen_within_the_largest_texture()
    {
        var world = new World(new WorldOptions { ScreenWidth = 1080, ScreenHeight = 2340 });
        var host = new Recorder();
        world.Renderer = host;

        ScreenCapture.Capture(world, 2, "Dont Record");
        Assert.Equal((2160, 4680, (string?)"Dont Record"), host.Asked);

        // The factor is lowered as a whole number for both sides, which keeps the aspect: 7 gives
        // a height of 16380, while 8 would give 18720 and exceed the limit. The omitted tag
        // arrives as null.
        ScreenCapture.Capture(world, 10);
        Assert.Equal((1080 * 7, 2340 * 7, (string?)null), host.Asked);
    }
}
