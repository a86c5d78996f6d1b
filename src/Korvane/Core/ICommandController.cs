namespace Korvane.Core;

/// <summary>Commands from deep links, QR codes and content.</summary>
public interface ICommandController
{
    /// <summary>A deep link arrived: carried out now when the application runs, else kept for <see cref="ProcessLastCommand"/>.</summary>
    void HandleLink(string url);

    void ProcessUrl(string url, bool useWebview);

    /// <summary>Processes the deep link that arrived before the application ran, if any.</summary>
    void ProcessLastCommand();
}
