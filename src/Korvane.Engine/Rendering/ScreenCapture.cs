namespace Korvane.Engine;

/// <summary>Photos of the view through the host; headless runs have none and get null.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The view at <paramref name="multiplier"/> times the screen size in each direction (kept within
    /// the largest texture), or null with a warning when no host draws this world.
    /// </summary>
    public static Texture2D? Capture(World world, int multiplier = 1, string? hiddenTag = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Renderer is not IViewCapture capture)
        {
            Log.Warning("[ScreenCapture] No view to capture: the world is not drawn");
            return null;
        }

        var k = Math.Max(1, multiplier);
        var largest = Math.Max(world.Screen.Width, world.Screen.Height);
        k = Math.Min(k, Math.Max(1, Texture.MaxSize / Math.Max(largest, 1)));
        return capture.CaptureView(world, world.Screen.Width * k, world.Screen.Height * k, hiddenTag);
    }
}
