using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>Content may carry it; it does nothing (it served another phone system's builds).</summary>
public sealed class FlipiOSScale : Component
{
}
