using Korvane.Data;
using Korvane.Engine;

namespace Korvane.App;

/// <summary>What the app, message and link behaviours ask of the controller that shows message boxes.</summary>
public interface IMessageController
{
    /// <summary>The message showing, or none.</summary>
    MessageBehaviour? CurrentMessage { get; }

    MessageBehaviour? GetMessageByName(string name);

    LinkBehaviour? GetLinkByName(string name);

    void ShowMessage(MessageBehaviour message);

    /// <summary>Shows the confirmation for opening the link.</summary>
    void ShowMessage(LinkBehaviour link);

    /// <summary>Asks for the link to be opened, without confirmation.</summary>
    void RequestLink(LinkBehaviour link);

    void HideMessage();

    void AnsweredYes();

    void AnsweredNo();

    /// <summary>
    /// Offers a target's picture for download and printing (the print-size copy when
    /// <paramref name="getXlImage"/>); a controller that offers none says so.
    /// </summary>
    void ShowTargetDownloadMessage(FileDefinition imageFile, bool getXlImage) =>
        Log.Warning("[MessageController] ShowTargetDownloadMessage: this build offers no target downloads");
}
