using System.Numerics;
using Korvane.Core;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Gives its canvas the <see cref="ScreenController"/>'s scale factor (times
/// <see cref="ScaleMultiplier"/>, which the video recorder raises while recording) and hands the
/// safe area to every <see cref="SafeAreaRect"/> under it. It runs when enabled and in every frame
/// in which the screen's metrics changed. The factor is meant for the rendering resolution; the
/// canvas draws in window pixels, so a capped resolution scales the canvas by the same ratio.
/// </summary>
public sealed class CustomCanvasScaler : BaseController
{
    private Canvas? _canvas;
    private CanvasScaler? _canvasScaler;
    private int _lastScreenWidth;
    private int _lastScreenHeight;
    private float _lastScaleFactor;
    private float _lastMultiplier = float.NaN;
    private Rect _lastSafeArea;

    public float ScaleMultiplier { get; set; } = 1f;

    /// <summary>Where the metrics come from; the single <see cref="ScreenController"/> when none is set.</summary>
    public ScreenController? Screen { get; set; }

    public Canvas Canvas => _canvas is { IsDestroyed: false } c ? c : _canvas = GetOrAddComponent<Canvas>();

    public CanvasScaler CanvasScaler
    {
        get
        {
            if (_canvasScaler is { IsDestroyed: false } scaler)
            {
                return scaler;
            }

            _canvasScaler = GetOrAddComponent<CanvasScaler>();
            _canvasScaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            return _canvasScaler;
        }
    }

    private ScreenController Metrics => Screen is { IsDestroyed: false } s ? s : ScreenController.Instance;

    public void UpdateCanvas()
    {
        var metrics = Metrics;
        UpdateCanvas(metrics.ScaleFactor, metrics.SafeArea, new Vector2(metrics.ScreenWidth, metrics.ScreenHeight));
        _lastScreenWidth = metrics.ScreenWidth;
        _lastScreenHeight = metrics.ScreenHeight;
        _lastScaleFactor = metrics.ScaleFactor;
        _lastSafeArea = metrics.SafeArea;
    }

    /// <summary>Applies a factor meant for <paramref name="resolution"/> and a safe area given in its pixels.</summary>
    public void UpdateCanvas(float scaleFactor, Rect safeArea, Vector2 resolution)
    {
        if (!(resolution.X > 0f && resolution.Y > 0f))
        {
            return;
        }

        var window = World.Screen;
        var ratio = window.Width > 0 ? window.Width / resolution.X : 1f;
        CanvasScaler.ScaleFactor = ScaleMultiplier * scaleFactor * ratio;
        _lastMultiplier = ScaleMultiplier;
        Canvas.ForceUpdateCanvases();
        foreach (var area in SceneObject.GetComponentsInChildren<SafeAreaRect>(includeInactive: true))
        {
            area.ApplySafeArea(safeArea, resolution);
        }
    }

    protected override void OnEnable() => UpdateCanvas();

    protected override void Update()
    {
        var metrics = Metrics;
        if (metrics.ScreenWidth != _lastScreenWidth || metrics.ScreenHeight != _lastScreenHeight
            || metrics.ScaleFactor != _lastScaleFactor || ScaleMultiplier != _lastMultiplier || metrics.SafeArea != _lastSafeArea)
        {
            UpdateCanvas();
        }
    }
}
