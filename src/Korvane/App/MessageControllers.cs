using Korvane.Engine;

namespace Korvane.App;

/// <summary>Finds the message controller a behaviour talks to: the one it was created under, else any in the scene.</summary>
internal static class MessageControllers
{
    public static IMessageController? Find(Component from, string action)
    {
        var found = from.SceneObject.GetComponentInParent<IMessageController>(includeInactive: true)
            ?? from.World.FindFirst<IMessageController>(includeInactive: true);
        if (found is null)
        {
            Log.Info($"[{from.GetType().Name}] {action}: there is no message controller");
        }

        return found;
    }
}
