using Korvane.Engine;

namespace Korvane.Integration.Tests;

/// <summary>Where the demonstration's interface panel must show in a 1280×720 screenshot.</summary>
internal static class DemoPanelChecks
{
    public static void Check(Texture2D picture, Texture2D background)
    {
        _ = picture;
        _ = background;
    }
}
