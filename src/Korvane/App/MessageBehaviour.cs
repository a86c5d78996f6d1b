/*
 * Ties a data message to the controller that displays it. Showing goes straight to the controller,
 * while hiding and answering first pass through Showing, which yields the controller only if its
 * current message is this very object. Actions outside these four go to the base class.
 */
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.App;

/// <summary>The runtime object of a data message: it shows itself, and hides or answers the box while it is the one showing.</summary>
public class MessageBehaviour : ActionableBehaviour
{
    public MessageDefinition? MessageData { get; set; }

    public static MessageBehaviour Create(MessageDefinition? message, Transform? parent)
    {
        var behaviour = Create<MessageBehaviour>(message, parent);
        // The controller takes texts and answers from MessageData; with null here it refuses to
        // show the message.
        behaviour.MessageData = message;
        return behaviour;
    }

    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        Log.Info("[ActionableBehaviour] ApplyAction: " + actionName);
        switch (actionName)
        {
            case "show_message":
                MessageControllers.Find(this, actionName)?.ShowMessage(this);
                break;
            case "hide_message":
                // Without this check, a message that has been replaced could close the newer box.
                if (Showing(actionName) is { } hide)
                {
                    hide.HideMessage();
                }

                break;
            case "answer_yes":
                if (Showing(actionName) is { } yes)
                {
                    // AnsweredYes takes no message and acts on the current one, so the check above
                    // decides whose answer runs.
                    yes.AnsweredYes();
                }

                break;
            case "answer_no":
                if (Showing(actionName) is { } no)
                {
                    no.AnsweredNo();
                }

                break;
            default:
                base.ApplyAction(actionName, targetName, propertyName, propertyValue, objectValue);
                break;
        }
    }

    /// <summary>The controller, when this message is the one it shows.</summary>
    private IMessageController? Showing(string action) =>
        MessageControllers.Find(this, action) is { } controller && ReferenceEquals(controller.CurrentMessage, this) ? controller : null;
}
