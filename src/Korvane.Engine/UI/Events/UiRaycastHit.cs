using System.Numerics;

namespace Korvane.Engine;

/// <summary>An element under a screen point: the element, the canvas batch it belongs to and its place in the drawing order.</summary>
public readonly record struct UiRaycastHit(Graphic Graphic, Canvas Canvas, int SortOrder, int Depth, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
