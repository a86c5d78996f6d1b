namespace Korvane.Engine;

/// <summary>
/// Base of the controls the pointer works (buttons, toggles, sliders): whether it is interactable
/// (itself and every canvas group above), its state (normal, highlighted under the pointer, pressed,
/// disabled) and the tint that state lays over its target graphic, faded in unscaled time.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _targetGraphic;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    private bool _hasState;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; the graphic on the same object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is { IsDestroyed: false } ? _targetGraphic : _targetGraphic = SceneObject.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SelectionState CurrentState { get; private set; }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    /// <summary>Interactable itself and allowed by every canvas group above, and active.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Combined(SceneObject).Interactable;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
            Refresh(instant: false);
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        Refresh(instant: false);
    }

    protected internal override void OnEnable() => Refresh(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        _hasState = false;
        if (TargetGraphic is { } graphic)
        {
            graphic.StateTint = Color.White;
        }
    }

    protected internal override void Update()
    {
        Refresh(instant: false);
        if (TargetGraphic is not { } graphic)
        {
            return;
        }

        var fade = Colors.FadeDuration;
        _fadeElapsed += Time.UnscaledDelta;
        graphic.StateTint = fade > 0f ? Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / fade) : _fadeTo;
    }

    /// <summary>The state to show; controls that flash a state of their own override this.</summary>
    protected virtual SelectionState EvaluateState()
    {
        if (!IsInteractable())
        {
            return SelectionState.Disabled;
        }

        if (IsPointerDown)
        {
            return SelectionState.Pressed;
        }

        return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
    }

    /// <summary>Moves to the evaluated state, starting a fade to its tint when it changed.</summary>
    protected void Refresh(bool instant)
    {
        var state = EvaluateState();
        if (_hasState && state == CurrentState && !instant)
        {
            return;
        }

        _hasState = true;
        CurrentState = state;
        var colors = Colors;
        var tint = colors[state] * colors.ColorMultiplier;
        var graphic = TargetGraphic;
        _fadeFrom = graphic?.StateTint ?? Color.White;
        _fadeTo = tint;
        _fadeElapsed = 0f;
        if (graphic is not null && (instant || !(colors.FadeDuration > 0f)))
        {
            graphic.StateTint = tint;
            _fadeFrom = tint;
        }
    }
}
