using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Lines and labels a developer overlay draws over the view this frame, in screen pixels (origin
/// top-left), on top of every camera and the interface. What is added during a frame is drawn by
/// the host at the end of it and cleared when the next frame begins; a headless run just drops it.
/// </summary>
public sealed class DebugDraw
{
    private readonly List<DebugLine> _lines = [];
    private readonly List<DebugLabel> _labels = [];

    private DebugDraw(World world) => world.BeginFrame.AddListener(Clear);

    public IReadOnlyList<DebugLine> Lines => _lines;

    public IReadOnlyList<DebugLabel> Labels => _labels;

    public static DebugDraw For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new DebugDraw(w));
    }

    /// <summary>The world's debug drawing if anything asked for one, without making one.</summary>
    public static DebugDraw? Find(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.TryGet<DebugDraw>(out var draw) ? draw : null;
    }

    public void Line(Vector2 from, Vector2 to, Color color, float thickness = 2f) => _lines.Add(new DebugLine(from, to, color, thickness));

    public void Label(Vector2 at, string text, Color color, float size = 16f)
    {
        ArgumentNullException.ThrowIfNull(text);
        _labels.Add(new DebugLabel(at, text, color, size));
    }

    private void Clear()
    {
        _lines.Clear();
        _labels.Clear();
    }
}
