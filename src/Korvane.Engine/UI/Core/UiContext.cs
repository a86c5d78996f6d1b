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

    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _batchRoots = [];
    private readonly List<EventSystem> _eventSystems = [];
    private readonly UiDrawList _drawList = new();
    private readonly UiDrawBuilder _builder;
    private readonly Raycaster _raycaster = new();
    private IFontMetrics _fontMetrics = FallbackFontMetrics.Instance;
    private long _registrations;

    private UiContext(World world)
    {
        World = world;
        _builder = new UiDrawBuilder(_drawList);
        world.AfterUpdates.AddListener(Update);
    }

    public World World { get; }

    /// <summary>Measures of the fonts texts are laid out with; the host sets those of the fonts it draws.</summary>
    public IFontMetrics FontMetrics
    {
        get => _fontMetrics;
        set => _fontMetrics = value ?? FallbackFontMetrics.Instance;
    }

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The first enabled event system of the world.</summary>
    public EventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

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
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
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
        _drawList.Clear();
        _builder.Metrics = _fontMetrics;
        foreach (var root in SortedBatchRoots())
        {
            var itemStart = _drawList.ItemList.Count;
            var top = root.RootCanvas;
            _builder.ReferencePixelsPerUnit = top.GetComponent<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100f;
            UiWalker.Walk(root, _builder);
            var mode = root.EffectiveRenderMode;
            _drawList.BatchList.Add(new UiDrawBatch(
                root,
                mode,
                mode == CanvasRenderMode.ScreenSpaceOverlay ? null : top.RenderMode == CanvasRenderMode.WorldSpace ? top.EventCamera : top.WorldCamera,
                root.SortOrder,
                top.SceneObject.Layer,
                root.ScaleFactor,
                root.DrawingToWorld,
                itemStart,
                _drawList.ItemList.Count - itemStart));
        }

        return _drawList;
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
        _raycaster.Ranked.Clear();
        var roots = SortedBatchRoots();
        for (var b = 0; b < roots.Count; b++)
        {
            var root = roots[b];
            if (!root.ScreenToDrawing(screenPosition, out var point))
            {
                continue;
            }

            _raycaster.Begin(root, b, root.EffectiveRenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0, screenPosition, point);
            UiWalker.Walk(root, _raycaster);
        }

        _raycaster.Ranked.Sort(TopFirst);
        foreach (var r in _raycaster.Ranked)
        {
            hits.Add(r.Hit);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.Registration = ++_registrations;
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(EventSystem system)
    {
        if (!_eventSystems.Contains(system))
        {
            _eventSystems.Add(system);
        }
    }

    internal void Unregister(EventSystem system) => _eventSystems.Remove(system);

    /// <summary>Canvases that draw as batches of their own, in drawing order.</summary>
    internal List<Canvas> SortedBatchRoots()
    {
        _batchRoots.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsSortingRoot)
            {
                _batchRoots.Add(canvas);
            }
        }

        _batchRoots.Sort(ByDrawingOrder);
        return _batchRoots;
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
        private Canvas _canvas = null!;
        private int _batch;
        private int _tier;
        private int _depth;
        private Vector2 _screen;
        private Vector2 _point;

        public List<Ranked> Ranked { get; } = [];

        public void Begin(Canvas root, int batchIndex, int tierIndex, Vector2 screenPosition, Vector2 drawingPoint)
        {
            _canvas = root;
            _batch = batchIndex;
            _tier = tierIndex;
            _depth = 0;
            _screen = screenPosition;
            _point = drawingPoint;
        }

        public void Visit(Graphic graphic, in RectGeometry geometry, in UiWalkState state)
        {
            var order = _depth++;
            if (!graphic.RaycastTarget || !state.BlocksRaycasts || (state.HasClip && !state.Clip.Contains(_point)))
            {
                return;
            }

            // A rectangle turned inside out by its size draws nothing, so it takes nothing either.
            var rect = geometry.Rect;
            if (rect.Width > 0f && rect.Height > 0f && geometry.TryToLocal(_point, out var local) && rect.Contains(local))
            {
                Ranked.Add(new Ranked(new UiRaycastHit(graphic, _canvas, _canvas.SortOrder, order, _screen), _tier, _batch));
            }
        }
    }
}
