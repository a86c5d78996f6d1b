/*
 * Checks how a canvas scaler turns a screen size into a scale factor, and how the canvas takes its
 * size from the screen or from a camera's target. The table test calls Evaluate directly with a
 * screen size and needs no canvas, while the tests on UiFixture read the result off a canvas and
 * its root rectangle. Bad input has two outcomes: unusable values leave the last good factor in
 * place, and finite ones beyond the limits are clamped.
 */
using System.Numerics;

namespace Korvane.Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// The columns after the modes are the width-height weight, the reference, the screen and the
    /// expected factor. A 1600×600 screen over 800×600 gives the ratios 2 and 1: weight 0 takes the
    /// width's 2, weight 1 the height's 1, and 0.5 gives 2^0.5 × 1^0.5 = √2, not the average 1.5.
    /// Expand takes the smaller ratio, Shrink the larger. A reference width of 0 has no usable
    /// ratio, so the factor is 1.
    /// </summary>
    public static TheoryData<string, CanvasScaleMode, ScreenMatchMode, float, Vector2, Vector2, float> Factors => new()
    {
        { "constant", CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, new(800, 600), new(1600, 600), 1.5f },
        { "twice the reference", CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, new(800, 600), new(1600, 1200), 2f },
        { "match width", CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, new(800, 600), new(1600, 600), 2f },
        { "match height", CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, new(800, 600), new(1600, 600), 1f },
        { "halfway, in log space", CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, new(800, 600), new(1600, 600), MathF.Sqrt(2f) },
        { "expand", CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, new(800, 600), new(1600, 600), 1f },
        { "shrink", CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, new(800, 600), new(1600, 600), 2f },
        { "tiny screen clamped", CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, new(800, 600), new(4, 3), CanvasScaler.MinScaleFactor },
        { "huge screen clamped", CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, new(10, 10), new(16000, 16000), CanvasScaler.MaxScaleFactor },
        { "no reference", CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, new(0, 600), new(1600, 600), 1f },
    };

    [Theory]
    [MemberData(nameof(Factors))]
    public void The_factor_follows_the_mode_and_stays_within_bounds(string name, CanvasScaleMode mode, ScreenMatchMode match, float matchWidthOrHeight, Vector2 reference, Vector2 screen, float expected)
    {
        _ = new World();
        var scaler = new SceneObject(name).AddComponent<CanvasScaler>();
        scaler.ScaleMode = mode;
        // Set for each row, but only the constant mode may use it; the other rows expect values
        // different from 1.5 and so show that it is ignored.
        scaler.ScaleFactor = 1.5f;
        scaler.ScreenMatchMode = match;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        scaler.ReferenceResolution = reference;

        Assert.Equal(expected, scaler.Evaluate(screen), 4);
    }

    [Fact]
    public void The_canvas_is_the_screen_in_canvas_units_and_a_screen_without_area_keeps_the_last_factor()
    {
        var ui = new UiFixture(1600, 1200);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

        Assert.Equal(2f, ui.Canvas.ScaleFactor);
        // The rectangle is measured in canvas units: 1600×1200 divided by the factor 2 is 800×600.
        // Reference and match mode are left at their defaults.
        Assert.Equal(new Vector2(800, 600), ui.Root.Rect.Size);

        // A screen without area, or with a NaN side, gives no ratio, so the 2 from the earlier
        // layout is returned instead of 0 or NaN.
        Assert.Equal(2f, scaler.Evaluate(Vector2.Zero));
        Assert.Equal(2f, scaler.Evaluate(new Vector2(float.NaN, 10)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_constant_factor_that_is_not_a_positive_number_is_ignored(float bad)
    {
        _ = new World();
        var scaler = new SceneObject("s").AddComponent<CanvasScaler>();
        // A valid value goes in first, so that an ignored assignment can be told from a reset to
        // some default.
        scaler.ScaleFactor = 3f;
        scaler.ScaleFactor = bad;
        Assert.Equal(3f, scaler.ScaleFactor);

        // Finite but too large is clamped, unlike positive infinity, which is ignored.
        scaler.ScaleFactor = 1e6f;
        Assert.Equal(CanvasScaler.MaxScaleFactor, scaler.ScaleFactor);
    }

    [Fact]
    public void A_camera_canvas_covers_its_cameras_target_and_an_overlay_without_camera_stands_in()
    {
        var ui = new UiFixture();
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        // Camera mode can't work without a camera, so the canvas acts as an overlay. The request
        // is not lost: assigning the camera below is enough to bring camera mode into effect.
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, ui.Canvas.EffectiveRenderMode);

        var camera = new SceneObject("camera").AddComponent<Camera>();
        // The texture has its own size, so the canvas must measure 320×240 whatever the fixture's
        // screen is.
        camera.TargetTexture = new RenderTexture(320, 240);
        ui.Canvas.WorldCamera = camera;
        ui.Canvas.PlaneDistance = 2f;

        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, ui.Canvas.EffectiveRenderMode);
        Assert.Equal(new Vector2(320, 240), ui.Root.Rect.Size);

        // The centre of the target lies on the plane, straight ahead of the camera.
        var centre = Vector3.Transform(new Vector3(160, 120, 0), ui.Canvas.DrawingToWorld);
        // The camera was never moved, so it sits at the origin looking along +Z, and a plane
        // distance of 2 puts the middle pixel (160, 120) at (0, 0, 2).
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), centre) < 1e-3f, centre.ToString());
    }
}
