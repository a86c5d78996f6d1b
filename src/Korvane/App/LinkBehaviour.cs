/*
 * Carries one data link and, on "open_link", hands itself to the message controller, which raises
 * its link request at once; other actions go to the base class.
 */
using Korvane.Content;
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.App;

/// <summary>The runtime object of a data link; "open_link" requests it without a confirmation.</summary>
public class LinkBehaviour : ActionableBehaviour
{
    public LinkDefinition? LinkData { get; set; }

    public static LinkBehaviour Create(LinkDefinition? link, Transform? parent)
    {
        var behaviour = Create<LinkBehaviour>(link, parent);
        // The controller reads LinkData, not the generic data, and raises no request while it is
        // null.
        behaviour.LinkData = link;
        return behaviour;
    }

    public override void ApplyAction(string? actionName, string? targetName, string? propertyName, string? propertyValue, object? objectValue)
    {
        if (actionName != "open_link")
        {
            base.ApplyAction(actionName, targetName, propertyName, propertyValue, objectValue);
            return;
        }

        Log.Warning("[LinkBehaviour] open_link");
        MessageControllers.Find(this, actionName)?.RequestLink(this);
    }
}
