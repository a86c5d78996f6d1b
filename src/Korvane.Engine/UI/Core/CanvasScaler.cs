using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Sets how many screen pixels one unit of its (screen-space) canvas covers: a constant factor, or
/// one that keeps a reference resolution filling the screen. The factor stays within
/// <see cref="MinScaleFactor"/>–<see cref="MaxScaleFactor"/>, and a screen without an area (a
/// minimised window) keeps the last one.
/// </summary>
public sealed class CanvasScaler : Component
{
    public const float MinScaleFactor = 0.01f;
    public const float MaxScaleFactor = 100f;

    private float _scaleFactor = 1f;
    private float _matchWidthOrHeight;
    private float _current = 1f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>; values that are not positive numbers are ignored.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (value > 0f && float.IsFinite(value))
            {
                _scaleFactor = Math.Clamp(value, MinScaleFactor, MaxScaleFactor);
            }
        }
    }

    /// <summary>The screen size the layout was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the reference width, 1 its height, between blends the two (in log space).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _matchWidthOrHeight;
    }

    /// <summary>Canvas units per world unit for sprites' preferred sizes (a sprite of this many pixels per unit shows at its pixel size).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The factor last computed for a screen with an area.</summary>
    public float CurrentScaleFactor => _current;

    /// <summary>The factor for a screen of the given size in pixels, or the last one when it has no area.</summary>
    public float Evaluate(Vector2 screenSize)
    {
        if (!(screenSize.X > 0f && screenSize.Y > 0f && float.IsFinite(screenSize.X) && float.IsFinite(screenSize.Y)))
        {
            return _current;
        }

        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return _scaleFactor;
        }

        var reference = ReferenceResolution;
        if (!(reference.X > 0f && reference.Y > 0f && float.IsFinite(reference.X) && float.IsFinite(reference.Y)))
        {
            return 1f;
        }

        var w = screenSize.X / reference.X;
        var h = screenSize.Y / reference.Y;
        var factor = ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), _matchWidthOrHeight)),
        };
        return float.IsFinite(factor) ? Math.Clamp(factor, MinScaleFactor, MaxScaleFactor) : _current;
    }

    internal float Resolve(Vector2 screenSize) => _current = Evaluate(screenSize);
}
