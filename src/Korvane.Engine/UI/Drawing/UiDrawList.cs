using System.Runtime.InteropServices;

namespace Korvane.Engine;

/// <summary>
/// What the interface of a world looks like this frame, for the host to draw: batches in drawing
/// order, each a range of items; items point into the shared vertex and run arrays. Built by
/// <see cref="UiContext.BuildDrawList"/>; the lists are reused from one frame to the next, so the
/// spans are valid until the next build.
/// </summary>
public sealed class UiDrawList
{
    internal List<UiDrawBatch> BatchList { get; } = [];

    internal List<UiDrawItem> ItemList { get; } = [];

    internal List<UiVertex> VertexList { get; } = [];

    internal List<UiTextRun> RunList { get; } = [];

    public ReadOnlySpan<UiDrawBatch> Batches => CollectionsMarshal.AsSpan(BatchList);

    public ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(ItemList);

    public ReadOnlySpan<UiVertex> Vertices => CollectionsMarshal.AsSpan(VertexList);

    public ReadOnlySpan<UiTextRun> Runs => CollectionsMarshal.AsSpan(RunList);

    public ReadOnlySpan<UiDrawItem> ItemsOf(in UiDrawBatch batch) => Items.Slice(batch.ItemStart, batch.ItemCount);

    public ReadOnlySpan<UiVertex> VerticesOf(in UiDrawItem item) => Vertices.Slice(item.VertexStart, item.VertexCount);

    public ReadOnlySpan<UiTextRun> RunsOf(in UiDrawItem item) => Runs.Slice(item.RunStart, item.RunCount);

    internal void Clear()
    {
        BatchList.Clear();
        ItemList.Clear();
        VertexList.Clear();
        RunList.Clear();
    }
}
