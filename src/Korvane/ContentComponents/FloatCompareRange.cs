using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "FloatCompareRange": sends <c>withinRange</c> for a value strictly between the minimum and the
/// maximum, <c>lessThanMinimum</c> below it, <c>greaterThanMaximum</c> above it, and nothing for
/// a value equal to either end. On entering, and every frame with <c>everyFrame</c>.
/// </summary>
public sealed class FloatCompareRange : MachineAction
{
    public Variable<float>? FloatToCompare { get; set; }

    public Variable<float>? MinimumFloat { get; set; }

    public Variable<float>? MaximumFloat { get; set; }

    /// <summary>Kept for authors; the comparison does not use it.</summary>
    public Variable<float>? Tolerance { get; set; }

    public Variable<string>? WithinRange { get; set; }

    public Variable<string>? LessThanMinimum { get; set; }

    public Variable<string>? GreaterThanMaximum { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<FloatCompareRange>("FloatCompareRange", static p => p
            .Float("floatToCompare", 0f, static (a, v) => a.FloatToCompare = v)
            .Float("minimumFloat", 0f, static (a, v) => a.MinimumFloat = v)
            .Float("maximumFloat", 0f, static (a, v) => a.MaximumFloat = v)
            .Float("tolerance", 0f, static (a, v) => a.Tolerance = v)
            .Event("withinRange", static (a, v) => a.WithinRange = v)
            .Event("lessThanMinimum", static (a, v) => a.LessThanMinimum = v)
            .Event("greaterThanMaximum", static (a, v) => a.GreaterThanMaximum = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v)
            .WarnUnlessAnyGiven("Action sends no events!", "withinRange", "lessThanMinimum", "greaterThanMaximum"));

    protected override void OnEnter()
    {
        Compare();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Compare();

    private void Compare()
    {
        var value = FloatToCompare?.Value ?? 0f;
        var min = MinimumFloat?.Value ?? 0f;
        var max = MaximumFloat?.Value ?? 0f;
        if (value > min && value < max)
        {
            SendEvent(WithinRange);
        }
        else if (value < min)
        {
            SendEvent(LessThanMinimum);
        }
        else if (value > max)
        {
            SendEvent(GreaterThanMaximum);
        }
    }
}
