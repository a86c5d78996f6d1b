using Korvane.Engine;

namespace Korvane.Core;

/// <summary>
/// What a host application that embeds this one may call: stop AR, a scene was loaded, its exit
/// button was pressed, and a step on the first frame. A standalone player has no host, so each
/// does nothing; the operations are here so that a host's messages find them.
/// </summary>
public sealed class Zel_PlugInBindings : Component
{
    [Message]
    public void StopAR()
    {
    }

    [Message]
    public void SceneLoaded()
    {
    }

    [Message]
    public void ExitButtonPressed()
    {
    }

    protected override void Start()
    {
    }
}
