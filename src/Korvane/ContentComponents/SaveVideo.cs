/*
 * Passes a video path to the gallery controller on entry, while the saved event is wired
 * separately, through Relay in Attach. OnEnter needs both a live controller and a path, and
 * reports through Missing when either is absent.
 */
using Korvane.Media;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"SaveVideo": saves a video to the gallery; saved → <c>onVideoSaved</c>.</summary>
public sealed class SaveVideo : MediaAction<GalleryController>
{
    public Variable<string>? VideoPath { get; set; }

    public Variable<string>? OnVideoSaved { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<SaveVideo>("SaveVideo", static p => p
            .Object("galleryController", ownerByDefault: false, static (a, v) => a.ControllerObject = v)
            .String("videoPath", string.Empty, static (a, v) => a.VideoPath = v)
            .Event("onVideoSaved", static (a, v) => a.OnVideoSaved = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void Attach(GalleryController controller) => Relay(controller.OnGallerySaveSucceeded, OnVideoSaved);

    protected override void OnEnter()
    {
        var path = VideoPath?.Value;
        // A null path and an empty one fail alike, and share one message with a missing
        // controller, so the message alone does not tell which it was.
        if (Controller is { IsDestroyed: false } gallery && !string.IsNullOrEmpty(path))
        {
            gallery.SaveVideo(path);
        }
        else
        {
            Missing("GalleryController couldn't be found or path was empty");
        }

        // Reached from both branches, so a missing gallery or path ends the same way as a save
        // request.
        FinishUnlessEveryFrame();
    }
}
