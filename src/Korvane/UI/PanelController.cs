using System.Collections;
using System.Numerics;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Makes an interface rectangle appear and disappear with an eased transition of its size (or
/// scale) and opacity. Shown, it has its natural size, scale and full opacity; hidden, the
/// <see cref="AnimatedSize"/> axes collapse to 0 and, with <see cref="FadeAlpha"/>, its group fades
/// out and stops taking the pointer. The natural values are taken once, when the panel first
/// starts: add the controller after the rectangle (and its layout element and group) are set up.
/// A rectangle stretched along an axis keeps following its parent there (the natural size is its
/// parent's span plus its own size delta), so a resized window keeps full-screen panels full.
/// For a panel that only fades, use <see cref="AnimatedSize.None"/>.
/// </summary>
public sealed class PanelController : Component
{
    private const float SameSizeSquared = 1e-10f;

    private bool _initialized;
    private bool _useLayoutElement;
    private Vector2 _naturalMin;
    private Vector2 _naturalPreferred;
    private Vector2 _naturalSizeDelta;
    private Vector3 _naturalScale;
    private Vector2 _wantedMin;
    private Vector2 _wantedPreferred;
    private Vector3 _wantedScale;
    private float _wantedAlpha;
    private Routine? _transition;

    /// <summary>Optional: gets the boolean <see cref="IsOnParameter"/> set to the panel's state.</summary>
    public Animator? Animator { get; set; }

    public string IsOnParameter { get; set; } = "isOn";

    /// <summary>Optional: when set (and not ignoring layout), its sizes are animated instead of the rectangle's.</summary>
    public LayoutElement? LayoutElement { get; set; }

    /// <summary>The panel's rectangle; its own one when none is set.</summary>
    public RectTransform? RectTransform { get; set; }

    public AnimatedSize AnimatedSize { get; set; } = AnimatedSize.Height;

    /// <summary>Animate the scale instead of the size.</summary>
    public bool UseScale { get; set; }

    /// <summary>Optional: the group that fades and takes the pointer only while shown; the one on the panel's object when none is set.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    public bool FadeAlpha { get; set; } = true;

    public EasingType EasingTypeOnEnable { get; set; } = EasingType.EaseOutQuad;

    public EasingType EasingTypeOnDisable { get; set; } = EasingType.EaseOutQuad;

    /// <summary>Seconds (game time) of an animated change.</summary>
    public float TransitionDuration { get; set; } = 0.5f;

    /// <summary>The state asked for last (shown by default); a transition to it may still be running.</summary>
    public bool IsOn { get; private set; } = true;

    /// <summary>Whether a transition is running.</summary>
    public bool IsTransitioning => _transition is { IsDone: false };

    public Event OnPanelEnabled { get; } = new();

    public Event OnPanelDisabled { get; } = new();

    private float NaturalAlpha => 1f;

    public void EnablePanel(bool enable, bool playTransition) => EnablePanel(enable, playTransition ? TransitionDuration : 0f);

    public void EnablePanel(bool enable) => EnablePanel(enable, TransitionDuration);

    public void EnablePanel(bool enable, float overrideDuration)
    {
        Init();
        if (IsOn == enable)
        {
            return;
        }

        IsOn = enable;
        ComputeWanted();
        Animator?.SetBool(IsOnParameter, enable);
        StopRoutine(_transition);
        _transition = null;
        if (overrideDuration > 0f && SceneObject.ActiveInHierarchy)
        {
            _transition = StartRoutine(Transition(enable, overrideDuration));
        }
        else
        {
            ApplyFinal();
        }

        Raise();
    }

    /// <summary>Finds the parts and takes the natural values, once.</summary>
    public void Init()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        RectTransform ??= GetOrAddComponent<RectTransform>();
        CanvasGroup ??= GetComponent<CanvasGroup>();
        LayoutElement ??= GetComponent<LayoutElement>();
        _useLayoutElement = LayoutElement is { IgnoreLayout: false };
        if (_useLayoutElement)
        {
            var e = LayoutElement!;
            _naturalMin = new Vector2(e.MinWidth, e.MinHeight);
            _naturalPreferred = new Vector2(e.PreferredWidth, e.PreferredHeight);
        }
        else
        {
            _naturalSizeDelta = RectTransform.SizeDelta;
            _naturalMin = _naturalPreferred = RectTransform.Rect.Size;
        }

        _naturalScale = Transform.LocalScale;
        ComputeWanted();
    }

    protected override void OnEnable()
    {
        Init();
        _transition = null;
        ComputeWanted();
        ApplyFinal();
        Raise();
    }

    private void Raise()
    {
        if (IsOn)
        {
            OnPanelEnabled.Invoke();
        }
        else
        {
            OnPanelDisabled.Invoke();
        }
    }

    private void ComputeWanted()
    {
        var naturalMin = NaturalMin();
        var naturalPreferred = NaturalPreferred();
        _wantedAlpha = IsOn || !FadeAlpha ? NaturalAlpha : 0f;
        if (IsOn)
        {
            _wantedMin = naturalMin;
            _wantedPreferred = naturalPreferred;
            _wantedScale = _naturalScale;
            return;
        }

        switch (AnimatedSize)
        {
            case AnimatedSize.Height:
                _wantedMin = new Vector2(naturalMin.X, 0f);
                _wantedPreferred = new Vector2(naturalPreferred.X, 0f);
                _wantedScale = new Vector3(_naturalScale.X, 0f, _naturalScale.Z);
                break;
            case AnimatedSize.Width:
                _wantedMin = new Vector2(0f, naturalMin.Y);
                _wantedPreferred = new Vector2(0f, naturalPreferred.Y);
                _wantedScale = new Vector3(0f, _naturalScale.Y, _naturalScale.Z);
                break;
            default:
                _wantedMin = Vector2.Zero;
                _wantedPreferred = Vector2.Zero;
                _wantedScale = new Vector3(0f, 0f, _naturalScale.Z);
                break;
        }
    }

    // A stretched rectangle's natural size follows its parent: the span of its anchors plus its own size delta.
    private Vector2 NaturalMin() => _useLayoutElement ? _naturalMin : RectNaturalSize();

    private Vector2 NaturalPreferred() => _useLayoutElement ? _naturalPreferred : RectNaturalSize();

    private Vector2 RectNaturalSize()
    {
        var rect = RectTransform!;
        var parent = rect.ParentRect?.Rect.Size ?? Vector2.Zero;
        return ((rect.AnchorMax - rect.AnchorMin) * parent) + _naturalSizeDelta;
    }

    private void ApplyFinal()
    {
        if (AnimatedSize != AnimatedSize.None)
        {
            if (UseScale)
            {
                Transform.LocalScale = _wantedScale;
            }
            else if (_useLayoutElement)
            {
                var e = LayoutElement!;
                e.IgnoreLayout = !IsOn;
                SetLayoutSizes(e, _wantedMin, _wantedPreferred);
            }
            else
            {
                SetRectSize(_wantedPreferred);
            }
        }

        if (CanvasGroup is { IsDestroyed: false } group)
        {
            group.Alpha = _wantedAlpha;
            group.BlocksRaycasts = IsOn;
            group.Interactable = IsOn;
        }
    }

    private IEnumerator Transition(bool state, float duration)
    {
        var group = CanvasGroup is { IsDestroyed: false } g ? g : null;
        if (state)
        {
            if (group is not null)
            {
                group.Interactable = true;
                group.BlocksRaycasts = true;
            }

            if (_useLayoutElement)
            {
                LayoutElement!.IgnoreLayout = false;
            }
        }

        Vector2 startMin;
        Vector2 startPreferred;
        if (_useLayoutElement)
        {
            startMin = new Vector2(LayoutElement!.MinWidth, LayoutElement.MinHeight);
            startPreferred = new Vector2(LayoutElement.PreferredWidth, LayoutElement.PreferredHeight);
        }
        else
        {
            startMin = startPreferred = RectTransform!.Rect.Size;
        }

        var startAlpha = group?.Alpha ?? 1f;
        var startScale = Transform.LocalScale;
        var startTime = Time.Elapsed;
        var easing = state ? EasingTypeOnEnable : EasingTypeOnDisable;
        var elapsed = 0f;
        while (elapsed < duration && IsOn == state)
        {
            var e = Math.Clamp(Easing.Ease(easing, elapsed / duration), 0f, 1f);
            if (AnimatedSize != AnimatedSize.None)
            {
                if (UseScale)
                {
                    if (startScale != _wantedScale)
                    {
                        Transform.LocalScale = startScale + ((_wantedScale - startScale) * e);
                    }
                }
                else if (_useLayoutElement)
                {
                    SetLayoutSizes(LayoutElement!, Vector2.Lerp(startMin, _wantedMin, e), Vector2.Lerp(startPreferred, _wantedPreferred, e));
                }
                else if (Vector2.DistanceSquared(startPreferred, _wantedPreferred) > SameSizeSquared)
                {
                    SetRectSize(Vector2.Lerp(startPreferred, _wantedPreferred, e));
                }
            }

            if (group is not null && FadeAlpha)
            {
                group.Alpha = float.Lerp(startAlpha, _wantedAlpha, e);
            }

            yield return null;
            elapsed = (float)(Time.Elapsed - startTime);
        }

        if (IsOn == state)
        {
            // A stretched rectangle's wanted size follows its parent, which may have changed meanwhile.
            ComputeWanted();
            ApplyFinal();
        }
    }

    private static void SetLayoutSizes(LayoutElement e, Vector2 min, Vector2 preferred)
    {
        if (e.MinWidth != min.X)
        {
            e.MinWidth = min.X;
        }

        if (e.MinHeight != min.Y)
        {
            e.MinHeight = min.Y;
        }

        if (e.PreferredWidth != preferred.X)
        {
            e.PreferredWidth = preferred.X;
        }

        if (e.PreferredHeight != preferred.Y)
        {
            e.PreferredHeight = preferred.Y;
        }
    }

    private void SetRectSize(Vector2 size)
    {
        var rect = RectTransform!;
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }
}
