using Xunit;

namespace Korvane.Testing;

/// <summary>A test that drives the headless browser; skipped, saying why, on a machine without it.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (!HasChromium)
        {
            Skip = "chromium is not installed (bash scripts/setup.sh installs it)";
        }
    }

    /// <summary>As the player finds its browser: the one KORVANE_CHROMIUM names, else the system's.</summary>
    public static bool HasChromium =>
        Environment.GetEnvironmentVariable("KORVANE_CHROMIUM") is { } named
            ? File.Exists(named)
            : File.Exists("/usr/bin/chromium") || File.Exists("/usr/bin/chromium-browser") || File.Exists("/usr/lib/chromium/chromium");
}
