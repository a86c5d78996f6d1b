namespace Korvane.Platform.Machines;

/// <summary>
/// "SetVariable": gives <c>variable</c> the <c>value</c> (a literal of the variable's type or
/// another variable of that type) on entering, and every frame with <c>everyFrame</c>.
/// </summary>
internal sealed class SetVariableAction : MachineAction
{
    public Variable? Variable { get; set; }

    public Variable? Value { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    protected internal override void OnEnter()
    {
        Copy();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected internal override void OnUpdate() => Copy();

    private void Copy()
    {
        if (Variable is not null && Value is not null)
        {
            Variable.TrySetFrom(Value);
        }
    }
}
