/*
 * Checks PlanarPose.PlausibleShape against hand-made corner sets in a 640 × 480 picture, each with
 * the verdict expected of it.
 */
using OpenCvSharp;

namespace Korvane.Platform.Vision.Tests;

public sealed class PlausibilityTests
{
    /// <summary>
    /// Corners are x, y pairs in pixels, y downwards. The accepted ones run clockwise from the top
    /// left; the mirrored one runs the other way.
    /// </summary>
    public static TheoryData<string, float[], bool> Shapes => new()
    {
        { "a page seen from the front", [100, 100, 300, 100, 300, 380, 100, 380], true },
        { "a page seen at a slant", [120, 100, 280, 110, 320, 380, 90, 370], true },
        { "mirrored (seen from behind)", [300, 100, 100, 100, 100, 380, 300, 380], false },
        { "folded over itself", [100, 100, 300, 380, 300, 100, 100, 380], false },
        { "concave", [100, 100, 300, 100, 180, 180, 100, 380], false },
        { "too small", [100, 100, 120, 100, 120, 128, 100, 128], false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_convex_unmirrored_quadrilaterals_of_a_usable_size_pass(string shape, float[] xy, bool passes)
    {
        var corners = Enumerable.Range(0, 4).Select(i => new Point2f(xy[2 * i], xy[(2 * i) + 1])).ToArray();
        // The shape's name is the failure message.
        Assert.True(PlanarPose.PlausibleShape(corners, 640, 480) == passes, shape);
    }
}
