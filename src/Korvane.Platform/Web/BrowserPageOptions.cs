namespace Korvane.Platform.Web;

/// <summary>How a page is opened: its size in pixels, the folder of local pages it may show and whose messages it takes.</summary>
public sealed record BrowserPageOptions(int Width, int Height)
{
    /// <summary>The one folder whose files (file: addresses) the page may show; none when null.</summary>
    public string? LocalRoot { get; init; }

    /// <summary>Whether a message from a page of this origin ("https://host:port", "file://") is passed on.</summary>
    public Func<string, bool> TrustsMessagesFrom { get; init; } = _ => false;

    /// <summary>The application's own scheme: a link to it in the page is a message, never a navigation.</summary>
    public string? MessageScheme { get; init; }
}
