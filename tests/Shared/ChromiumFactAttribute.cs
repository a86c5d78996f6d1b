using Korvane.Platform.Web;
using Xunit;

namespace Korvane.Testing;

/// <summary>A test that drives the headless browser; skipped, saying why, on a machine without it.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (ChromiumBrowser.FindExecutable() is null)
        {
            Skip = "chromium is not installed (bash scripts/setup.sh installs it)";
        }
    }
}
