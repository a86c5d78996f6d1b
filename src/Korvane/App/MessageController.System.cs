/*
 * Raises the boxes the application shows by itself and its link confirmations. System messages go
 * through ShowSystem and link offers through ShowLinkMessage; each prefers a data entry found
 * under the normalised name and falls back to built-in text. When a box is answered, the data's
 * own actions run first, then the system answer passed here, and then the box hides.
 * SetupController fills the lookups and sets whether internet is required, so before it runs the
 * built-in texts show.
 */
using Korvane.Data;
using Korvane.Engine;

namespace Korvane.App;

/// <summary>The system's own messages and link confirmations, each replaceable by a data message or link of an agreed name.</summary>
public sealed partial class MessageController
{
    public const string DefaultSampleLinkUrl = "sample.pdf";

    /// <summary>The no-internet message has been shown in this run.</summary>
    public bool HasShownNoInternet { get; private set; }

    public void ShowStartupFailureMessage() =>
        ShowSystem("StartupFailure", "Something Went Wrong", "Please check your internet connection and restart the app.", "QUIT", string.Empty, Quit);

    public void ShowNoInternetMessage()
    {
        // Set before the box goes up, so handlers of the show event already read true.
        HasShownNoInternet = true;
        if (_internetRequired)
        {
            // Both variants can be replaced by the same data message, but the separate kind keeps
            // their built-in boxes apart in the cache.
            ShowSystem("NoInternet", "Internet Required", "Please check your internet connection and try again.", "QUIT", string.Empty, Quit, kind: "NoInternetRequired");
        }
        else
        {
            ShowSystem("NoInternet", "No Internet", "Continuing without an internet connection will limit app functionality and access to the latest content.", "OK", string.Empty, null);
        }
    }

    public void ShowNewVersionMessage()
    {
        // The link is taken now: without one the answer only closes the box.
        var link = _dataLinks.GetValueOrDefault(NormaliseName(AppLinkName));
        // UPDATE calls RequestLink directly, so no second confirmation appears; LATER has no
        // system answer and just closes the box.
        ShowSystem(
            "NewVersion",
            "New Version Available!",
            "Get the latest version to get the best experience. App may not work properly without updating.",
            "UPDATE",
            "LATER",
            link is null ? null : () => RequestLink(link));
    }

    public void ShowContentLoadFailedMessage() =>
        ShowSystem("ContentLoadFailed", "Content Failed To Load", "Please check your internet connection and reload the app.", "OK", string.Empty, Quit);

#pragma warning disable CA1716 // the operation keeps the name the message texts are bound to
    public void ShowTimoutMessage() =>
        ShowSystem("Timeout", "Still there?", "Please press OK to continue the augmented reality experience.", "OK", string.Empty, RunApp);
#pragma warning restore CA1716

    /// <summary>
    /// The null description hides the description bar, leaving the title and the two buttons.
    /// </summary>
    public void ShowQuitMessage() => ShowSystem("QuitMessage", "Quit App?", null, "YES", "NO", Quit);

    /// <summary>
    /// The no button needs an answer of its own here, since QUIT must do more than close the box.
    /// </summary>
    public void ShowCameraAccessMessage() =>
        ShowSystem("CameraAccess", "Camera Access Required", "Permission to access the camera is required to use this app.", "TRY AGAIN", "QUIT", RetryCamera, Quit);

    public void ShowLoadFailedMessage() =>
        ShowSystem("LoadFailed", "Load Failed", "Please check your internet connection and try again.", "OK", string.Empty, null);

    public void ShowSaveFailedMessage() =>
        ShowSystem("SaveFailed", "Save Failed", "Unable to save media. Please check app permissions and try again.", "OK", string.Empty, null);

    public void ShowShareFailedMessage() =>
        ShowSystem("ShareFailed", "Share Failed", "Unable to share media. Please check app permissions and try again.", "OK", string.Empty, null);

    /// <summary>The data's start-up message when it has one; nothing otherwise.</summary>
    public void ShowStartupMessage()
    {
        // Looked up directly rather than through GetMessageByName, which would log a warning when
        // the data has no such message.
        if (_dataMessages.TryGetValue(NormaliseName("StartupMessage"), out var message) && !message.IsDestroyed)
        {
            ShowMessage(message);
        }
    }

    public void ShowSampleLinkMessage() =>
        ShowLinkMessage("SampleLink", DefaultSampleLinkUrl, "Download a sample target", "Print out the sample sheet to use with the app.");

    public void ShowAppStoreLinkMessage() =>
        ShowLinkMessage("PlayStoreLink", AppStoreUrl, "Go to App Listing", "Go to the Google Play store to get the latest version and leave a good review.");

    public void ShowSupportLinkMessage() =>
        ShowLinkMessage("SupportLink", SupportUrl, "Learn More", "Get support and more on the web.");

    /// <summary>Offers a target's picture for printing, at print size when <paramref name="getXlImage"/> is set; it opens outside the web view.</summary>
    public void ShowTargetDownloadMessage(FileDefinition imageFile, bool getXlImage)
    {
        ArgumentNullException.ThrowIfNull(imageFile);
        var path = imageFile.FilePath ?? string.Empty;
        if (getXlImage)
        {
            // Every match in the path is replaced, case-sensitively: "targets/a.png" becomes
            // "targets_xl/a.png", and a path without "targets" stays as it is.
            path = path.Replace("targets", "targets_xl", StringComparison.Ordinal);
        }

        // The named link supplies only title and description, each with its own fallback; the
        // address is always the picture's.
        var named = _dataLinks.GetValueOrDefault(NormaliseName("TargetDownloadLink"))?.LinkData;
        ShowMessage(new LinkDefinition(
            path,
            named?.Title ?? "Target Image",
            named?.Description ?? "Download and print-out the linked image to use in the app.",
            useWebview: false));
    }

    /// <summary>
    /// The data message of the name when there is one, keeping the system's own answers besides
    /// its data's; otherwise the built-in message of its kind, made once and shown again after.
    /// </summary>
    private void ShowSystem(string dataName, string title, string? description, string yesText, string noText, Action? yes, Action? no = null, string? kind = null)
    {
        if (_dataMessages.TryGetValue(NormaliseName(dataName), out var data) && !data.IsDestroyed)
        {
            // Calls Show rather than ShowMessage, which would pass null for both answers and lose
            // the system's part.
            Show(data, yes, no);
            return;
        }

        kind ??= dataName;
        // The cache is keyed by kind alone, so texts passed on later calls are ignored while the
        // first behaviour lives; a destroyed one is rebuilt.
        if (!_systemMessages.TryGetValue(kind, out var behaviour) || behaviour.IsDestroyed)
        {
            var definition = new MessageDefinition(title, description, yesText, noText) { Name = kind };
            behaviour = MessageBehaviour.Create(definition, Transform);
            _systemMessages[kind] = behaviour;
        }

        // The answers are handed over at each showing because hiding the box clears them.
        Show(behaviour, yes, no);
    }

    private void ShowLinkMessage(string dataName, string defaultUrl, string title, string description)
    {
        // A data link replaces the default whole, including its own web view choice; one without
        // LinkData counts as absent.
        if (_dataLinks.TryGetValue(NormaliseName(dataName), out var link) && link.LinkData is { } data)
        {
            ShowMessage(data);
            return;
        }

        ShowMessage(new LinkDefinition(defaultUrl, title, description, useWebview: true));
    }

    private void Quit()
    {
        Log.Info("[MessageController] Quitting the application");
        World.Application.Quit();
    }

    private void RunApp()
    {
        // FindManager keeps the manager it finds, so the scene is searched only while none is set.
        if (FindManager() is { } manager)
        {
            manager.RunApp();
        }
        else
        {
            Log.Info("[MessageController] There is no application manager to resume");
        }
    }

    private void RetryCamera()
    {
        // Searches inactive objects too and keeps the result in Hardware for later retries.
        if ((Hardware ??= World.FindFirst<AR.HardwareController>(includeInactive: true)) is { } hardware)
        {
            hardware.ResetPermissionsRequest();
        }
        else
        {
            Log.Info("[MessageController] There is no camera controller to ask again");
        }
    }
}
