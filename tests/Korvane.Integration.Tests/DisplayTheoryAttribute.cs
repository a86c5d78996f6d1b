namespace Korvane.Integration.Tests;

/// <summary>A table of cases that needs a virtual display; skipped, saying why, on a machine without Xvfb.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.XvfbInstalled)
        {
            Skip = "Xvfb is not installed (bash scripts/setup.sh installs it)";
        }
    }
}
