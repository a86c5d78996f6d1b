using System.Runtime.InteropServices;

namespace Korvane.Engine.Raylib;

/// <summary>
/// Checks that an X display can be opened before the window library tries: it does not stop when it
/// cannot and the process dies in its first drawing call. The library draws through X alone, so a
/// Wayland desktop needs its X server (XWayland) too.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when one can (or when this is not Linux).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                var wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
                return !string.IsNullOrEmpty(name) ? $"the display {name} cannot be opened"
                    : wayland ? "there is no X display (DISPLAY is not set; on Wayland the window needs XWayland)"
                    : "there is no display (DISPLAY is not set)";
            }

            _ = XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
