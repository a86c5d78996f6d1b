using System.Collections;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// Animates one number from its current value to a wanted one over a duration, eased by
/// <see cref="EasingType"/>, and applies every step through <see cref="SetValue"/> (subclasses put
/// it on a property). The easing factor is clamped to 0–1, so overshooting curves do not overshoot
/// the target. A newer tween supersedes a running one, which then ends silently. On creation the
/// tweener jumps to <see cref="StartValue"/>; with <see cref="ResetOnEnable"/> it does so every
/// time it is enabled instead.
/// </summary>
public class BaseTweener : Component
{
    private float _wantedValue;
    private bool _isFirstSet = true;
    private int _generation;
    private Routine? _tween;

    public bool ResetOnEnable { get; set; }

    public EasingType EasingType { get; set; } = EasingType.Linear;

    public float StartValue { get; set; }

    public float EndValue { get; set; } = 1f;

    /// <summary>Seconds (game time) of a tween started without a duration.</summary>
    public float DefaultDuration { get; set; } = 1f;

    public float CurrentValue { get; protected set; }

    /// <summary>The value the last tween goes to.</summary>
    public float WantedValue => _wantedValue;

    public bool IsTweening => _tween is { IsDone: false };

    public Event OnStartValueReached { get; } = new();

    public Event OnEndValueReached { get; } = new();

    public Event OnTweenStarted { get; } = new();

    public Event OnTweenComplete { get; } = new();

    public Event<float> OnValueChanged { get; } = new();

    /// <summary>True until the first value has been set.</summary>
    protected bool IsFirstSet => _isFirstSet;

    /// <summary>To the start when <paramref name="toStart"/>, else to the end.</summary>
    public void ToggleTweenToStart(bool toStart)
    {
        if (toStart)
        {
            TweenToStart();
        }
        else
        {
            TweenToEnd();
        }
    }

    /// <summary>To the end when <paramref name="toEnd"/>, else to the start.</summary>
    public void ToggleTweenToEnd(bool toEnd)
    {
        if (toEnd)
        {
            TweenToEnd();
        }
        else
        {
            TweenToStart();
        }
    }

    public virtual void TweenToStart() => TweenTo(StartValue, DefaultDuration);

    public virtual void TweenToEnd() => TweenTo(EndValue, DefaultDuration);

    public void TweenToStartInSeconds(float seconds) => TweenTo(StartValue, seconds);

    public void TweenToEndInSeconds(float seconds) => TweenTo(EndValue, seconds);

    public void TweenTo(float value) => TweenTo(value, DefaultDuration);

    /// <summary>Tweens to <paramref name="value"/> over <paramref name="duration"/> seconds; at once for 0 or less.</summary>
    public virtual void TweenTo(float value, float duration)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        _generation++;
        StopRoutine(_tween);
        _tween = null;
        if (!(duration > 0f) || !SceneObject.ActiveInHierarchy)
        {
            _wantedValue = value;
            SetValue(value);
            OnTweenComplete.Invoke();
            return;
        }

        _tween = StartRoutine(TweenFade(value, duration));
    }

    /// <summary>The tween routine: eases from the value at its start to <paramref name="value"/>.</summary>
    public virtual IEnumerator TweenFade(float value, float duration)
    {
        var generation = _generation;
        _wantedValue = value;
        var from = CurrentValue;
        OnTweenStarted.Invoke();
        var t = 0f;
        while (t < 1f && generation == _generation && CurrentValue != _wantedValue)
        {
            t = Math.Clamp(t + (Time.Delta / duration), 0f, 1f);
            SetValue(float.Lerp(from, _wantedValue, Math.Clamp(Easing.Ease(EasingType, t), 0f, 1f)));
            yield return null;
        }

        if (generation == _generation)
        {
            SetValue(_wantedValue);
            OnTweenComplete.Invoke();
        }
    }

    /// <summary>Stores and announces the value; subclasses call this first, then apply it.</summary>
    public virtual void SetValue(float value)
    {
        _isFirstSet = false;
        CurrentValue = value;
        OnValueChanged.Invoke(value);
        if (value == StartValue)
        {
            OnStartValueReached.Invoke();
        }

        if (value == EndValue)
        {
            OnEndValueReached.Invoke();
        }
    }

    /// <summary>Finds what the tweener drives when none was set and answers its current value.</summary>
    protected virtual float FindTarget() => CurrentValue;

    protected override void Awake()
    {
        CurrentValue = FindTarget();
        if (!ResetOnEnable)
        {
            TweenTo(StartValue, 0f);
        }
    }

    protected override void OnEnable()
    {
        if (ResetOnEnable)
        {
            TweenTo(StartValue, 0f);
        }
    }
}
