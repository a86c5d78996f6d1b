using System.Globalization;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Keeps its rectangle inside the screen's safe area (clear of notches and system bars) by its
/// anchors, on the axes it conforms on; the whole window is safe on a desktop. It re-applies itself
/// whenever the safe area or the screen size changes.
/// </summary>
public sealed class SafeAreaRect : Component
{
    private const float SameSquared = 1e-10f;

    private Rect _lastSafeArea;
    private Vector2 _lastResolution;
    private bool _safeAreaSet;

    public bool ConformX { get; private set; } = true;

    public bool ConformY { get; private set; } = true;

    /// <summary>Where the safe area comes from; the single <see cref="ScreenController"/> when none is set.</summary>
    public ScreenController? Screen { get; set; }

    public void SetConformX(bool conform)
    {
        ConformX = conform;
        Reapply();
    }

    public void SetConformY(bool conform)
    {
        ConformY = conform;
        Reapply();
    }

    /// <summary>Sets the anchors to the safe area (in pixels of <paramref name="resolution"/>, from the top-left).</summary>
    public void ApplySafeArea(Rect area, Vector2 resolution)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"ApplySafeArea: {area} {resolution}"));
        _lastSafeArea = area;
        _lastResolution = resolution;
        _safeAreaSet = true;
        if (!(resolution.X > 0f && resolution.Y > 0f))
        {
            return;
        }

        var x = ConformX ? area.X : 0f;
        var width = ConformX ? area.Width : resolution.X;
        var y = ConformY ? area.Y : 0f;
        var height = ConformY ? area.Height : resolution.Y;
        var rect = GetOrAddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(x / resolution.X, y / resolution.Y);
        rect.AnchorMax = new Vector2((x + width) / resolution.X, (y + height) / resolution.Y);
    }

    protected override void Update()
    {
        var metrics = Screen is { IsDestroyed: false } s ? s : ScreenController.Instance;
        var area = metrics.SafeArea;
        var resolution = new Vector2(metrics.ScreenWidth, metrics.ScreenHeight);
        if (!_safeAreaSet || Changed(area, _lastSafeArea) || Vector2.DistanceSquared(resolution, _lastResolution) > SameSquared)
        {
            ApplySafeArea(area, resolution);
        }
    }

    private static bool Changed(Rect a, Rect b) =>
        Vector2.DistanceSquared(a.Position, b.Position) > SameSquared || Vector2.DistanceSquared(a.Size, b.Size) > SameSquared;

    private void Reapply()
    {
        if (_safeAreaSet)
        {
            ApplySafeArea(_lastSafeArea, _lastResolution);
        }
    }
}
