using System.Numerics;
using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>One baked renderer of a model: the renderer, its lightmap's place in the model's list, and its lightmap scale and offset.</summary>
public sealed class RendererInfo
{
    public Renderer? Renderer { get; set; }

    /// <summary>The renderer's object, by path from the model, as a package names it; found at wake.</summary>
    internal string? RendererPath { get; set; }

    public int LightmapIndex { get; set; }

    public Vector4 LightmapOffsetScale { get; set; } = new(1f, 1f, 0f, 0f);
}
