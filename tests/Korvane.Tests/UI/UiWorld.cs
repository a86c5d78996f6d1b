using System.Numerics;
using Korvane.Engine;

namespace Korvane.Tests.UI;

/// <summary>A world with an 800×600 screen and an overlay canvas at scale 1, ticked on a fixed clock.</summary>
public sealed class UiWorld
{
    public const float Dt = 0.1f;

    public UiWorld(int width = 800, int height = 600)
    {
        World = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        Canvas = new SceneObject("Canvas", World).AddComponent<Canvas>();
    }

    public World World { get; }

    public Canvas Canvas { get; }

    /// <summary>A rectangle of the given size at the canvas's top-left (point anchors), under <paramref name="parent"/> or the canvas.</summary>
    public RectTransform Rect(string name, float width, float height, SceneObject? parent = null)
    {
        var rect = DefaultControls.CreateRect(name, (parent ?? Canvas.SceneObject).Transform, new Vector2(width, height));
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        return rect;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public RectTransform Stretched(string name, SceneObject? parent = null)
    {
        var rect = DefaultControls.CreateRect(name, (parent ?? Canvas.SceneObject).Transform, Vector2.Zero);
        DefaultControls.Stretch(rect);
        return rect;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Tick(Dt);
        }
    }

    /// <summary>Ticks until the given seconds of game time have passed since the world started.</summary>
    public void TickTo(double seconds)
    {
        while (World.Time.Elapsed < seconds - 1e-6)
        {
            World.Tick(Dt);
        }
    }
}
