using Korvane.Engine;
using Korvane.Engine.Raylib;

namespace Korvane.Player.Demo;

/// <summary>The demonstration's interface panel: a title, a line of text, a button and a slider.</summary>
internal static class DemoInterface
{
    public static object? Build(World world, WindowHost? host)
    {
        _ = world;
        _ = host;
        return null;
    }
}
