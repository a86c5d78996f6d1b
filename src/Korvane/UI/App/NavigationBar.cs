using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// The bar of the running view: the collection, help, photo, video and code-scan buttons. Each
/// button raises its event and logs; the parts that answer them (the collection browser, media
/// capture, code scanning) listen once they are in the build. Help opens the instructions.
/// </summary>
public sealed class NavigationBar : Component
{
    public Button? CollectionButton { get; set; }

    public Button? InstructionsButton { get; set; }

    public Button? PhotoButton { get; set; }

    public Button? VideoButton { get; set; }

    public Button? QrCodeButton { get; set; }

    public Event OnCollectionPressed { get; } = new();

    public Event OnInstructionsPressed { get; } = new();

    public Event OnPhotoPressed { get; } = new();

    public Event OnVideoPressed { get; } = new();

    public Event OnQrCodePressed { get; } = new();

    /// <summary>Connects the buttons to the bar's events; called once the buttons are set.</summary>
    public void Bind()
    {
        BaseUI.SetButton(CollectionButton, HandleCollection);
        BaseUI.SetButton(InstructionsButton, HandleInstructions);
        BaseUI.SetButton(PhotoButton, HandlePhoto);
        BaseUI.SetButton(VideoButton, HandleVideo);
        BaseUI.SetButton(QrCodeButton, HandleQrCode);
    }

    public void HandleCollection() => Raise("collection", OnCollectionPressed);

    public void HandleInstructions() => Raise("instructions", OnInstructionsPressed);

    public void HandlePhoto() => Raise("photo", OnPhotoPressed);

    public void HandleVideo() => Raise("video", OnVideoPressed);

    public void HandleQrCode() => Raise("code scan", OnQrCodePressed);

    private static void Raise(string button, Event pressed)
    {
        Log.Info($"[NavigationBar] The {button} button was pressed");
        if (pressed.ListenerCount == 0)
        {
            Log.Info($"[NavigationBar] Nothing in this build answers the {button} button yet");
        }

        pressed.Invoke();
    }
}
