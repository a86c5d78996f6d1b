/*
 * Machine action that branches on whether a text has content. OnEnter tests once and finishes
 * unless everyFrame is true; otherwise OnUpdate repeats the test, sending an event again even when
 * the answer has not changed.
 */
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "StringIsNullOrEmpty": whether a text is empty or none, stored and told by one of two events.
/// On entering, and every frame with <c>everyFrame</c>.
/// </summary>
public sealed class StringIsNullOrEmpty : MachineAction
{
    public Variable<string>? StringVariable { get; set; }

    public Variable<string>? IsNullOrEmptyEvent { get; set; }

    public Variable<string>? NotNullOrEmptyEvent { get; set; }

    public Variable<bool>? StoreResult { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<StringIsNullOrEmpty>("StringIsNullOrEmpty", static p => p
            .String("stringVariable", null, static (a, v) => a.StringVariable = v)
            .Event("isNullOrEmptyEvent", static (a, v) => a.IsNullOrEmptyEvent = v)
            .Event("notNullOrEmptyEvent", static (a, v) => a.NotNullOrEmptyEvent = v)
            .Output<bool>("storeResult", VariableType.Bool, static (a, v) => a.StoreResult = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Test();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Test();

    private void Test()
    {
        // An unbound variable and a null value both count as empty. Whitespace does not: a single
        // space gives false and leads to NotNullOrEmptyEvent.
        var empty = string.IsNullOrEmpty(StringVariable?.Value);
        if (StoreResult is not null)
        {
            // Stored before the event is sent, so a state entered through that event already sees
            // this result.
            StoreResult.Value = empty;
        }

        SendEvent(empty ? IsNullOrEmptyEvent : NotNullOrEmptyEvent);
    }
}
