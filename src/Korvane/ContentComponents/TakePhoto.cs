using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "TakePhoto": takes a photo of the view as the navigation bar's photo button does (the review,
/// share and gallery queue it); taken → <c>onPhotoTaken</c>.
/// </summary>
public sealed class TakePhoto : MediaAction<ImageRecorderController>
{
    public Variable<string>? OnPhotoTaken { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<TakePhoto>("TakePhoto", static p => p
            .Object("imageRecorder", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .Event("onPhotoTaken", static (a, v) => a.OnPhotoTaken = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void Attach(ImageRecorderController controller) => Relay(controller.OnPhotoTaken, _ => SendEvent(OnPhotoTaken));

    protected override void OnEnter()
    {
        if (Controller is { IsDestroyed: false } photos)
        {
            photos.TakeScreenShot();
        }
        else
        {
            Missing("ImageRecorderController couldn't be found");
        }

        FinishUnlessEveryFrame();
    }
}
