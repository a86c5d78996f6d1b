namespace Korvane.Integration.Tests;

/// <summary>A test that needs a virtual display; skipped, saying why, on a machine without Xvfb.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!XvfbInstalled)
        {
            Skip = "Xvfb is not installed (bash scripts/setup.sh installs it)";
        }
    }

    public static bool XvfbInstalled =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, "Xvfb")));
}
