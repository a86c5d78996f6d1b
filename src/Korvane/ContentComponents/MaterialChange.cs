using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>
/// Material switches for content to bind to its events (the system never calls them): the
/// renderer's material becomes <c>mats[index]</c>, <c>mats[0]</c> or <c>mats[1]</c>. A slot that
/// is not in the list changes nothing.
/// </summary>
public sealed class MaterialChange : Component
{
    public List<Material> Mats { get; } = [];

    public int Index { get; set; }

    /// <summary>
    /// The material at <see cref="Index"/>. Named as content binds it; it hides, and is not, the
    /// engine's start step, which the world calls on the base class.
    /// </summary>
    [Message]
    public new void Start() => Use(Index);

    [Message]
    public void Custom() => Use(0);

    [Message]
    public void Unlit() => Use(1);

    private void Use(int slot)
    {
        if (slot >= 0 && slot < Mats.Count && GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material = Mats[slot];
        }
    }
}
