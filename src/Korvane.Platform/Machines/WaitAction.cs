namespace Korvane.Platform.Machines;

/// <summary>
/// "Wait": finishes once <c>seconds</c> of the machine's time have passed since the state was
/// entered (at once for zero or less), and then sends <c>finishEvent</c> when one is given.
/// </summary>
internal sealed class WaitAction : MachineAction
{
    private float _duration;
    private float _elapsed;

    public Variable<float>? Seconds { get; set; }

    public Variable<string>? FinishEvent { get; set; }

    protected internal override void OnEnter()
    {
        _elapsed = 0f;
        _duration = Seconds?.Value ?? 0f;
        if (!(_duration > 0f))
        {
            Done();
        }
    }

    protected internal override void OnUpdate()
    {
        _elapsed += DeltaTime;
        if (_elapsed >= _duration)
        {
            Done();
        }
    }

    private void Done()
    {
        Finish();
        SendEvent(FinishEvent);
    }
}
