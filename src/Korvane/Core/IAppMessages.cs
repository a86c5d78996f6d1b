using Korvane.Data;

namespace Korvane.Core;

/// <summary>The message controller as the application manager uses it: the system's own messages and whether a message is showing.</summary>
public interface IAppMessages
{
    bool IsShowingMessage { get; }

    void SetupController(List<MessageDefinition> messages, List<LinkDefinition> links, bool internetRequired);

    void HideMessage();

    /// <summary>Its only button quits the application.</summary>
    void ShowStartupFailureMessage();

    void ShowNoInternetMessage();

    void ShowNewVersionMessage();

    void ShowQuitMessage();

#pragma warning disable CA1716 // the operation keeps the name the message texts are bound to
    void ShowTimoutMessage();
#pragma warning restore CA1716

    void ShowContentLoadFailedMessage();
}
