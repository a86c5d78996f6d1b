/*
 * Serves two shared actions, showing a data message and opening a link, by looking up the name
 * carried in propertyName at the message controller found above this object or elsewhere in the
 * scene; other actions go to the base class. With no controller, or no entry of that name, the
 * action ends after a log line.
 */
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.App;

/// <summary>The runtime object of the application settings: the shared actions, and showing data messages and links.</summary>
public class AppBehaviour : ActionableBehaviour
{
    public AppSettings? AppSettings => Data as AppSettings;

    public static AppBehaviour Create(AppSettings? settings, Transform? parent) => Create<AppBehaviour>(settings, parent);

    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        switch (actionName)
        {
            case "show_message":
                if (MessageControllers.Find(this, actionName) is { } messages && messages.GetMessageByName(propertyName ?? string.Empty) is { } message)
                {
                    messages.ShowMessage(message);
                }

                break;
            case "open_link":
                if (MessageControllers.Find(this, actionName) is { } controller && controller.GetLinkByName(propertyName ?? string.Empty) is { } link)
                {
                    // This overload brings up the confirmation box; the link is requested only
                    // once that box is answered yes.
                    controller.ShowMessage(link);
                }

                break;
            default:
                base.ApplyAction(actionName, targetName, propertyName, propertyValue, objectValue);
                break;
        }
    }
}
