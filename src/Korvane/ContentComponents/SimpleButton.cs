using System.Net;
using Korvane.Content;
using Korvane.Engine;
using Korvane.Platform.Desktop;

namespace Korvane.ContentComponents;

/// <summary>
/// A press on its object's collider opens a web address, writes an e-mail (through the desktop's
/// opener) or raises <see cref="MyButtonEvent"/>, as <see cref="ButtonFunction"/> says.
/// </summary>
public sealed class SimpleButton : Component
{
    public ButtonFunction ButtonFunction { get; set; } = ButtonFunction.AppMessage;

    public ContentEvent MyButtonEvent { get; } = new();

    public string EmailToAddress { get; set; } = string.Empty;

    public string EmailSubject { get; set; } = "Pictorra";

    public string EmailBody { get; set; } = "Your message here:";

    public string WebUrl { get; set; } = string.Empty;

    /// <summary>Form escaping with blanks as "%20", not "+" (mail programs show "+" as it is).</summary>
    public static string MyEscapeURL(string? text) => WebUtility.UrlEncode(text ?? string.Empty).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>What a press does; the pointer step calls it when the press meets the object.</summary>
    public void Press()
    {
        switch (ButtonFunction)
        {
            case ButtonFunction.WebUrl:
                Open(WebUrl);
                break;
            case ButtonFunction.Email:
                Open("mailto:" + EmailToAddress + "?subject=" + MyEscapeURL(EmailSubject) + "&body=" + MyEscapeURL(EmailBody));
                break;
            case ButtonFunction.AppMessage:
                MyButtonEvent.Invoke(SceneObject);
                break;
        }
    }

    protected override void Update()
    {
        if (ContentTaps.PressThisFrame(World) is not null && ContentCameras.For(SceneObject) is { } camera
            && ContentTaps.HitThisFrame(camera) == SceneObject)
        {
            Press();
        }
    }

    // Only http, https and mailto addresses leave the application; the opener refuses the rest.
    private void Open(string address) =>
        (World.Services.TryGet<UrlOpener>(out var opener) ? opener : UrlOpener.Default).Open(address);
}
