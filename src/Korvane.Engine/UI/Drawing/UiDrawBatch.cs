using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The items of one canvas (a root, or a nested canvas overriding the sorting), drawn in
/// <see cref="SortOrder"/>. Overlay batches are screen pixels drawn after every camera; camera
/// batches are screen pixels of <see cref="Camera"/>'s target, drawn with that camera;
/// world-space batches are in the canvas's own units and reach the scene through
/// <see cref="DrawingToWorld"/>, drawn by each camera that sees the canvas's layer.
/// </summary>
public readonly record struct UiDrawBatch(
    Canvas Canvas,
    CanvasRenderMode RenderMode,
    Camera? Camera,
    int SortOrder,
    int Layer,
    float ScaleFactor,
    Matrix4x4 DrawingToWorld,
    int ItemStart,
    int ItemCount);
