using Korvane.Engine;

namespace Korvane.ContentComponents;

/// <summary>One call of a <see cref="ContentEvent"/>: a message to the object at a path from the sender (see <see cref="ContentPath"/>).</summary>
public sealed record ContentCall(string Path, string Message, string? Argument = null)
{
    /// <summary>Sends the message; an object not found is logged and skipped.</summary>
    public void Send(SceneObject from, string? value = null)
    {
        var target = ContentPath.Resolve(from, Path);
        if (target is null)
        {
            Log.Warning($"[ContentEvent] {from.Name}: no object \"{Path}\" for the message {Message}");
            return;
        }

        target.SendMessage(Message, Argument ?? value);
    }
}
