using Korvane.Engine;

namespace Korvane.Platform.Machines;

/// <summary>
/// "SendMessage": delivers a message by name, with one text when it is not empty, to the
/// components of an object (and its active descendants with <c>children</c>) through the engine's
/// messages, which reach only methods marked as message receivers. Then finishes.
/// </summary>
internal sealed class SendMessageAction : MachineAction
{
    public Variable<SceneObject?>? Target { get; set; }

    public Variable<string>? Message { get; set; }

    public Variable<string>? Text { get; set; }

    public Variable<bool>? Children { get; set; }

    protected internal override void OnEnter()
    {
        Finish();
        var target = Target?.Value;
        var message = Message?.Value;
        if (SceneObject.IsNullOrDestroyed(target) || string.IsNullOrEmpty(message))
        {
            return;
        }

        var text = Text?.Value;
        var argument = string.IsNullOrEmpty(text) ? null : text;
        if (Children?.Value == true)
        {
            target!.BroadcastMessage(message, argument);
        }
        else
        {
            target!.SendMessage(message, argument);
        }
    }
}
