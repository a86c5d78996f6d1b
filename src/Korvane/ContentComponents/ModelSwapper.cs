using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Content may carry it; it does nothing.</summary>
public sealed class ModelSwapper : Component
{
}
