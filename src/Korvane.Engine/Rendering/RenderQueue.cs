namespace Korvane.Engine;

/// <summary>Draw-order values of materials: lower queues draw first; transparent ones start above <see cref="GeometryLast"/>.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
    public const int Maximum = 5000;

    /// <summary>Queues from here up are drawn back to front without depth writes.</summary>
    public const int FirstTransparent = GeometryLast + 1;
}
