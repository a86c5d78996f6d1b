/*
 * Adds an amount to an integer variable through Step, once on entering and, when the action is set
 * to repeat, again on each update.
 */
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"IntAdd": adds <c>add</c> to an integer variable on entering, and every frame with <c>everyFrame</c>.</summary>
public sealed class IntAdd : MachineAction
{
    public Variable<int>? IntVariable { get; set; }

    public Variable<int>? Add { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<IntAdd>("IntAdd", static p => p
            .Output<int>("intVariable", VariableType.Int, static (a, v) => a.IntVariable = v)
            .Int("add", 1, static (a, v) => a.Add = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Step();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Step();

    private void Step()
    {
        if (IntVariable is not null)
        {
            // An unset amount counts as 1, so 5 becomes 6. Overflow wraps instead of throwing:
            // int.MaxValue plus 1 gives int.MinValue.
            IntVariable.Value = unchecked(IntVariable.Value + (Add?.Value ?? 1));
        }
    }
}
