using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// "SendEvent": sends <c>event</c> to a machine and finishes. The machine is the one named
/// <c>machine</c> (its own or its template's name, any letter case) on <c>target</c>, or the first
/// machine there when no name is given; with neither a target other than the owner nor a name,
/// this machine (which handles the event once the state's enter pass is over). No such machine:
/// nothing happens.
/// </summary>
internal sealed class SendEventAction : MachineAction
{
    public Variable<string>? Event { get; set; }

    public Variable<SceneObject?>? Target { get; set; }

    public Variable<string>? MachineToFind { get; set; }

    protected internal override void OnEnter()
    {
        Finish();
        var eventName = Event?.Value;
        var target = Target?.Value;
        if (string.IsNullOrEmpty(eventName) || SceneObject.IsNullOrDestroyed(target))
        {
            return;
        }

        var name = MachineToFind?.Value;
        var machine = !string.IsNullOrEmpty(name) ? StateMachine.Find(target!, name)
            : ReferenceEquals(target, Owner) ? Machine
            : target!.GetComponent<StateMachine>();
        machine?.SendEvent(eventName);
    }
}
