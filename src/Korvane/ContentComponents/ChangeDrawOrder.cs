using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>At start, moves its object's own material copy later (or earlier) in the draw order by <see cref="DrawOrderOffset"/>.</summary>
public sealed class ChangeDrawOrder : Component
{
    public int DrawOrderOffset { get; set; }

    protected override void Start()
    {
        if (GetComponent<Renderer>() is { SharedMaterial: not null } renderer)
        {
            var material = renderer.Material!;
            material.RenderQueue += DrawOrderOffset;
        }
    }
}
