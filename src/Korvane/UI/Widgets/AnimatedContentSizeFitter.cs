using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Sizes its rectangle to its content's minimum or preferred size per axis, as a content size
/// fitter does, but glides there: each frame the size moves <see cref="LerpSpeed"/> × frame time of
/// the way (once per frame, however often layout runs), and snaps once within 0.01.
/// </summary>
public sealed class AnimatedContentSizeFitter : Component, ILayoutController
{
    private const float Near = 0.01f;

    private int _steppedFrame = -1;
    private bool _isAnimating;
    private bool _stepH;
    private bool _stepV;

    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    /// <summary>Share of the remaining way per second.</summary>
    public float LerpSpeed { get; set; } = 5f;

    public bool IsAnimating => _isAnimating;

    public void SetLayoutHorizontal()
    {
        if (_steppedFrame != Time.FrameCount)
        {
            _steppedFrame = Time.FrameCount;
            _isAnimating = false;
            _stepH = _stepV = true;
        }

        Fit(RectAxis.Horizontal, HorizontalFit, ref _stepH);
    }

    public void SetLayoutVertical() => Fit(RectAxis.Vertical, VerticalFit, ref _stepV);

    private void Fit(RectAxis axis, FitMode mode, ref bool step)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rect = GetOrAddComponent<RectTransform>();
        var wanted = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        var size = rect.Rect.Size;
        var current = axis == RectAxis.Horizontal ? size.X : size.Y;
        if (MathF.Abs(current - wanted) <= Near)
        {
            rect.SetSizeWithCurrentAnchors(axis, wanted);
            return;
        }

        _isAnimating = true;
        if (!step)
        {
            return;
        }

        step = false;
        rect.SetSizeWithCurrentAnchors(axis, float.Lerp(current, wanted, Math.Clamp(Time.Delta * LerpSpeed, 0f, 1f)));
    }
}
