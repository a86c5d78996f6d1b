namespace Korvane.Core;

/// <summary>Commands from deep links, QR codes and content.</summary>
public interface ICommandController
{
    void ProcessUrl(string url, bool useWebview);

    /// <summary>Processes the deep link that arrived before the application ran, if any.</summary>
    void ProcessLastCommand();
}
