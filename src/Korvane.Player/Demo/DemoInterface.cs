using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Player.Demo;

/// <summary>Puts the demonstration's interface panel into the scene, and onto the window when there is one.</summary>
internal static class DemoInterface
{
    public static DemoPanel Build(World world, DemoScene scene, WindowHost? host)
    {
        ArgumentNullException.ThrowIfNull(world);
        var panel = new SceneObject("Interface", world).AddComponent<DemoPanel>();
        panel.Scene = scene;
        if (host is not null)
        {
            panel.Painter = host.Renderer.Painter;
            host.Renderer.AddOverlay(panel);
        }

        return panel;
    }
}
