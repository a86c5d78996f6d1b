using Korvane.Testing;

namespace Korvane.Integration.Tests;

/// <summary>A test that needs a virtual display and the headless browser; skipped, saying why, without either.</summary>
public sealed class WebDisplayFactAttribute : FactAttribute
{
    public WebDisplayFactAttribute()
    {
        if (!DisplayFactAttribute.XvfbInstalled)
        {
            Skip = "Xvfb is not installed (bash scripts/setup.sh installs it)";
        }
        else if (!ChromiumFactAttribute.HasChromium)
        {
            Skip = "chromium is not installed (bash scripts/setup.sh installs it)";
        }
    }
}
