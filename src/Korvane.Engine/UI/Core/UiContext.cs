using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The interface of one world: its enabled canvases, the font measures text is laid out with, the
/// per-frame pass (after LateUpdate: scale factors, layout, size notices), pointer ray casts and the
/// drawing list the host walks.
/// </summary>
public sealed class UiContext
{
    private static readonly Comparison<Canvas> ByDrawingOrder = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Registration.CompareTo(b.Registration);

    private static readonly Comparison<Ranked> TopFirst = static (a, b) =>
        a.Tier != b.Tier ? b.Tier.CompareTo(a.Tier) : a.Batch != b.Batch ? b.Batch.CompareTo(a.Batch) : b.Hit.Depth.CompareTo(a.Hit.Depth);

    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> batchRoots = [];
    private readonly List<EventSystem> eventSystems = [];
    private readonly UiDrawList drawList = new();
    private readonly UiDrawBuilder builder;
    private readonly Raycaster raycaster = new();
    private IFontMetrics fontMetrics = FallbackFontMetrics.Instance;
    private long registrations;

    private UiContext(World world)
    {
        World = world;
        builder = new UiDrawBuilder(drawList);
        world.AfterUpdates.AddListener(Update);
    }

    public World World { get; }

    /// <summary>Measures of the fonts texts are laid out with; the host sets those of the fonts it draws.</summary>
    public IFontMetrics FontMetrics
    {
        get => fontMetrics;
        set => fontMetrics = value ?? FallbackFontMetrics.Instance;
    }

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The first enabled event system of the world.</summary>
    public EventSystem? EventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    /// <summary>The world's interface context, made the first time it is asked for.</summary>
    public static UiContext For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static w => new UiContext(w));
    }

    /// <summary>
    /// The frame's interface pass, also run on demand (<see cref="Canvas.ForceUpdateCanvases"/>):
    /// layout of every active root canvas, then size-change notices.
    /// </summary>
    public void Update()
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas && canvas.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                LayoutPass.Run(rect);
                NoticeSizes(canvas.Transform, rect.Geometry());
            }
        }
    }

    /// <summary>Builds this frame's drawing list (the same instance every time, refilled).</summary>
    public UiDrawList BuildDrawList()
    {
        drawList.Clear();
        builder.Metrics = fontMetrics;
        foreach (var root in SortedBatchRoots())
        {
            var itemStart = drawList.ItemList.Count;
            var top = root.RootCanvas;
            builder.ReferencePixelsPerUnit = top.GetComponent<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100f;
            UiWalker.Walk(root, builder);
            var mode = root.EffectiveRenderMode;
            drawList.BatchList.Add(new UiDrawBatch(
                root,
                mode,
                mode == CanvasRenderMode.ScreenSpaceOverlay ? null : top.RenderMode == CanvasRenderMode.WorldSpace ? top.EventCamera : top.WorldCamera,
                root.SortOrder,
                top.SceneObject.Layer,
                root.ScaleFactor,
                root.DrawingToWorld,
                itemStart,
                drawList.ItemList.Count - itemStart));
        }

        return drawList;
    }

    /// <summary>
    /// The elements that take the pointer at a screen pixel into <paramref name="hits"/> (cleared
    /// first), top-most first: overlays above other canvases, then higher sort orders, then later in
    /// the drawing order. Hidden, disabled, non-target, non-blocking and clipped-away elements are left out.
    /// </summary>
    public void Raycast(Vector2 screenPosition, List<UiRaycastHit> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        raycaster.Ranked.Clear();
        var roots = SortedBatchRoots();
        for (var b = 0; b < roots.Count; b++)
        {
            var root = roots[b];
            if (!root.ScreenToDrawing(screenPosition, out var point))
            {
                continue;
            }

            raycaster.Begin(root, b, root.EffectiveRenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0, screenPosition, point);
            UiWalker.Walk(root, raycaster);
        }

        raycaster.Ranked.Sort(TopFirst);
        foreach (var r in raycaster.Ranked)
        {
            hits.Add(r.Hit);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.Registration = ++registrations;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(EventSystem system)
    {
        if (!eventSystems.Contains(system))
        {
            eventSystems.Add(system);
        }
    }

    internal void Unregister(EventSystem system) => eventSystems.Remove(system);

    /// <summary>Canvases that draw as batches of their own, in drawing order.</summary>
    internal List<Canvas> SortedBatchRoots()
    {
        batchRoots.Clear();
        foreach (var canvas in canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsSortingRoot)
            {
                batchRoots.Add(canvas);
            }
        }

        batchRoots.Sort(ByDrawingOrder);
        return batchRoots;
    }

    private static void NoticeSizes(Transform t, in RectGeometry geometry)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        if (o.GetComponent<RectTransform>() is { } rect)
        {
            rect.NoticeSize(geometry.Rect.Size);
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childRect = child.SceneObject.GetComponent<RectTransform>();
            NoticeSizes(child, childRect is null ? geometry : childRect.Child(geometry));
        }
    }

    private readonly record struct Ranked(UiRaycastHit Hit, int Tier, int Batch);

    private sealed class Raycaster : IUiVisitor
    {
        private Canvas canvas = null!;
        private int batch;
        private int tier;
        private int depth;
        private Vector2 screen;
        private Vector2 point;

        public List<Ranked> Ranked { get; } = [];

        public void Begin(Canvas root, int batchIndex, int tierIndex, Vector2 screenPosition, Vector2 drawingPoint)
        {
            canvas = root;
            batch = batchIndex;
            tier = tierIndex;
            depth = 0;
            screen = screenPosition;
            point = drawingPoint;
        }

        public void Visit(Graphic graphic, in RectGeometry geometry, in UiWalkState state)
        {
            var order = depth++;
            if (!graphic.RaycastTarget || !state.BlocksRaycasts || (state.HasClip && !state.Clip.Contains(point)))
            {
                return;
            }

            // A rectangle turned inside out by its size draws nothing, so it takes nothing either.
            var rect = geometry.Rect;
            if (rect.Width > 0f && rect.Height > 0f && geometry.TryToLocal(point, out var local) && rect.Contains(local))
            {
                Ranked.Add(new Ranked(new UiRaycastHit(graphic, canvas, canvas.SortOrder, order, screen), tier, batch));
            }
        }
    }
}
