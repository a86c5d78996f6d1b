using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>A marker: when content takes its augmentation's layer, this object and everything under it keep their own.</summary>
public sealed class LightingMask : Component
{
}
