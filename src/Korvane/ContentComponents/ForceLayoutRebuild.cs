using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Every time its object becomes active, lays out its interface rectangle at once rather than at the next layout pass.</summary>
public sealed class ForceLayoutRebuild : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<RectTransform>() is { } rect)
        {
            LayoutRebuilder.ForceRebuild(rect);
        }
    }
}
