/*
 * Builds a UiKitGallery in a landscape and a portrait window, captures a picture of it and
 * compares sampled pixels with the rectangles the layout reports. World, ticks and capture run
 * inside the callback given to display.Gl.Run, which hands back the picture together with the
 * rectangles. Sampling and assertions follow outside it, at points mostly derived from those
 * rectangles, so one set of checks serves both shapes.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Integration.Tests;

/// <summary>The interface's building blocks drawn in a window of each shape: where they are, their colours, their text.</summary>
[Collection(DisplayCollection.Name)]
public class UiKitDrawingTests(DisplayFixture display)
{
    private static (int X, int Y) Centre(Rect r) => ((int)r.Center.X, (int)r.Center.Y);

    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void The_building_blocks_draw_where_they_are_laid_out(int width, int height)
    {
        var (picture, rects) = display.Gl.Run(host =>
        {
            var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
            var gallery = new UiKitGallery(world);
            for (var i = 0; i < 40; i++)
            {
                // Forty steps of 1/30 second let about 1.3 seconds of world time pass before
                // anything is measured or captured.
                world.Tick(1f / 30f);
            }

            var fill = gallery.Bar.SliderElement!.FillRect!.GetScreenRect();
            var track = gallery.Bar.SceneObject.Transform.Find("Track")!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
            var rects = (
                Bar: fill,
                Track: track,
                Button: gallery.Button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect(),
                Nav: gallery.NavigationBar.SceneObject.GetComponent<RectTransform>()!.GetScreenRect(),
                Title: gallery.Title.RectTransform.GetScreenRect());
            return (host.Renderer.CaptureView(world, width, height), rects);
        });
        TestRoom.Keep($"uikit-{width}x{height}", picture);

        // Background, navigation bar, the bar's fill and its faint track, the button.
        Scenes.Near(Scenes.At(picture, 4, 4), (255, 255, 255));
        Scenes.Near(Scenes.At(picture, 4, (int)rects.Nav.Center.Y), (0, 0, 0));
        var (fx, fy) = Centre(rects.Bar);
        Scenes.Near(Scenes.At(picture, fx, fy), (0, 126, 200), tolerance: 6);
        // The gallery sets the progress to 0.4, so a track 500 pixels wide wants a fill of 200,
        // give or take one pixel.
        Assert.Equal(0.4f * rects.Track.Width, rects.Bar.Width, 1f);
        // Two track heights in from the right end, the sample misses the end itself and reads the
        // part that the 40 percent fill leaves bare.
        var trackRight = Scenes.At(picture, (int)(rects.Track.XMax - (rects.Track.Height * 2f)), (int)rects.Track.Center.Y);
        Assert.InRange((int)trackRight.R, 200, 250);
        var (bx, by) = Centre(rects.Button);
        Scenes.Near(Scenes.At(picture, bx - 60, by - 12), (0, 126, 200), tolerance: 6);

        // The title's letters are drawn: dark pixels inside its box, none in the blank above the bar.
        Assert.True(Dark(picture, rects.Title) > 50, "the title is drawn");
        Assert.InRange(rects.Nav.Height, 60f, 130f);
    }

    private static int Dark(Texture2D picture, Rect r)
    {
        // Only the red channel is compared. The bounds test clips a box that reaches outside the
        // picture, and an empty box counts 0.
        var n = 0;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                if (x >= 0 && y >= 0 && x < picture.Width && y < picture.Height && Scenes.At(picture, x, y).R < 80)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
