using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// A control that counts presses (clicks, or <see cref="Submit"/> from a key) while it is active and
/// interactable, and raises <see cref="OnCounterHit"/> once, on exactly the
/// <see cref="NumberOfTaps"/>th press; the count is not reset. A submit flashes the pressed state
/// for the control's colour-fade time.
/// </summary>
public sealed class TapCounter : Selectable, IPointerClickHandler
{
    private int _currentTapCount;
    private double _pressedUntil = double.NegativeInfinity;

    public int NumberOfTaps { get; set; } = 10;

    public int CurrentTapCount => _currentTapCount;

    public Event OnCounterHit { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Tap();

    /// <summary>A press from the keyboard or a script.</summary>
    public void Submit()
    {
        if (!IsInteractable())
        {
            return;
        }

        Tap();
        _pressedUntil = Time.UnscaledElapsed + Colors.FadeDuration;
        Refresh(instant: false);
    }

    protected override SelectionState EvaluateState() =>
        IsInteractable() && Time.UnscaledElapsed < _pressedUntil ? SelectionState.Pressed : base.EvaluateState();

    private void Tap()
    {
        if (!IsInteractable())
        {
            return;
        }

        _currentTapCount++;
        if (_currentTapCount == NumberOfTaps)
        {
            OnCounterHit.Invoke();
        }
    }
}
