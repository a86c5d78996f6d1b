/*
 * Shows one target inside its set's entry and offers the target's image file for printing.
 * LoadTarget stores the target, wires the download button and draws the line; UpdateTarget redraws
 * it from the target's current state and does nothing once the target is destroyed. CollectionUI
 * creates these entries and calls UpdateTarget on them whenever the set itself is refreshed.
 */
using Korvane.App;
using Korvane.AR;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>A target's line in its set's entry: its picture and name, whether it was ever found, and the button that offers its page for printing.</summary>
public class TargetUI : CollectionEntry
{
    private TargetBehaviour? _target;

    public SceneObject? ImageObject { get; set; }

    public RawImage? TargetImage { get; set; }

    public Text? TitleText { get; set; }

    public Button? DownloadButton { get; set; }

    public Toggle? EverTrackedToggle { get; set; }

    public SceneObject? EverTrackedOn { get; set; }

    public SceneObject? NeverTrackedOn { get; set; }

    public TargetBehaviour? Target => _target;

    public void LoadTarget(TargetBehaviour item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _target = item;
        SetButton(DownloadButton, () =>
        {
            // The file is looked up at each click, so the button follows target data that changes
            // after loading; without a path the click does nothing and the browser stays open.
            var file = item.TargetData?.ImageFile;
            if (file is null || string.IsNullOrEmpty(file.FilePath))
            {
                return;
            }

            MessageControllers.Find(this, "ShowTargetDownloadMessage")?.ShowTargetDownloadMessage(file, false);
            CloseBrowserIfOpen();
        });
        ForgetPictures(TargetImage);
        UpdateTarget();
    }

    public void UpdateTarget()
    {
        if (_target is not { IsDestroyed: false } target)
        {
            return;
        }

        // Needs the flag and an enabled or enabling target: a flagged target that is neither gives
        // false, so no picture is requested and the download button is not interactable.
        var shown = target.TargetData is { ShowInTrovary: true } && (target.IsEnabled || target.IsEnabling);
        SetText(TitleText, target.DisplayName);
        SetToggle(EverTrackedToggle, target.EverTracked, EverTrackedOn, NeverTrackedOn);
        if (shown)
        {
            var file = target.TargetData?.ImageFile;
            ShowPicture(
                TargetImage,
                target.ImageTexture,
                string.IsNullOrEmpty(file?.FilePath) ? null : done => target.LoadImageTexture(
                    p =>
                    {
                        // The load can finish after the visibility check below has run, so the
                        // image object is checked again once the picture has been handed over.
                        done(p);
                        SetActive(ImageObject, target.ImageTexture is not null);
                    },
                    UseSmallImages));
        }

        SetActive(ImageObject, target.ImageTexture is not null);
        if (DownloadButton is { IsDestroyed: false } button)
        {
            button.Interactable = shown;
        }
    }

    /// <summary>
    /// The anchor is ignored, because the refresh reads all it shows from the target.
    /// </summary>
    public void OnAnchoredChanged(SceneObject anchor)
    {
        _ = anchor;
        UpdateTarget();
    }
}
