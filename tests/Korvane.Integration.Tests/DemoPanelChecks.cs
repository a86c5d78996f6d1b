using Korvane.Engine;
using Korvane.Player.Demo;

namespace Korvane.Integration.Tests;

/// <summary>Where the demonstration's interface panel must show in a 1280×720 screenshot.</summary>
internal static class DemoPanelChecks
{
    public static void Check(Texture2D picture, Texture2D background)
    {
        var panel = DemoInterface.PanelRect;

        // Plain panel (right of the title): the panel colour over the camera picture.
        var (x, y) = ((int)panel.X + 300, (int)panel.Y + 50);
        var c = DemoInterface.PanelColor;
        var i = ((y * picture.Width) + x) * 4;
        for (var ch = 0; ch < 3; ch++)
        {
            var under = background.Pixels[i + ch] / 255f;
            var own = ch == 0 ? c.R : ch == 1 ? c.G : c.B;
            var expected = (own * c.A) + (under * (1f - c.A));
            Assert.True(Math.Abs((picture.Pixels[i + ch] / 255f) - expected) < 0.04f, $"panel colour at ({x}, {y}), channel {ch}: {picture.Pixels[i + ch]} against {expected * 255f:0}");
        }

        // The photo button's face, left of its label.
        var button = Scenes.At(picture, (int)panel.X + 60, (int)panel.Y + 328);
        var accent = DemoInterface.Accent;
        Scenes.Near(button, (Color.ToByte(accent.R), Color.ToByte(accent.G), Color.ToByte(accent.B)), tolerance: 6);

        // The title's white letters.
        var bright = 0;
        for (var ty = (int)panel.Y + 24; ty < panel.Y + 70; ty++)
        {
            for (var tx = (int)panel.X + 28; tx < panel.X + 200; tx++)
            {
                var p = Scenes.At(picture, tx, ty);
                bright += p.R > 220 && p.G > 220 && p.B > 220 ? 1 : 0;
            }
        }

        Assert.True(bright > 300, $"the title should show in white letters; {bright} bright pixels");
    }
}
