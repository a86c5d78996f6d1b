using Korvane.App;
using Korvane.Content;
using Korvane.Engine;

namespace Korvane.UI;

/// <summary>
/// An augmentation's entry (also the status panel of the current augmentation): its picture,
/// name and description, whether it is loaded and whether the user has seen it, and the buttons
/// that place it on a surface, centre it in front of the device, offer its page for printing or
/// close it. One button may serve several roles; the first that applies, in the order place,
/// download, centre, takes it.
/// </summary>
public class AugmentationUI : CollectionEntry
{
    private AugmentationBehaviour? _augmentation;
    private AugmentationBehaviour? _listeningTo;

    /// <summary>An action taken from the entry closes the open browser.</summary>
    public bool UseToggleGroup { get; set; } = true;

    public bool OverrideDataToForceEnableImage { get; set; }

    public bool OverrideDataToForceEnableText { get; set; }

    public SceneObject? ImageObject { get; set; }

    public RawImage? TargetImage { get; set; }

    public SceneObject? TextObject { get; set; }

    public Text? TitleText { get; set; }

    public Text? DescriptionText { get; set; }

    public Button? DownloadButton { get; set; }

    public Button? CenterButton { get; set; }

    public Button? PlaceButton { get; set; }

    public Button? CloseButton { get; set; }

    public SceneObject? IsEnabledGO { get; set; }

    public SceneObject? IsNotEnabledGO { get; set; }

    public SceneObject? EverTrackedGO { get; set; }

    public SceneObject? NeverTrackedGO { get; set; }

    public AugmentationBehaviour? Augmentation => _augmentation;

    public void LoadAugmentation(AugmentationBehaviour item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _listeningTo?.OnAnchorChanged.RemoveListener(OnAnchoredChanged);
        _augmentation = item;
        _listeningTo = item;
        item.OnAnchorChanged.AddListener(OnAnchoredChanged);

        var data = item.AugmentationData;
        var placeable = data?.Placeable ?? false;
        var trackable = data?.Trackable ?? false;
        var hasImage = !string.IsNullOrEmpty(data?.ImageFile?.FilePath);

        // Buttons are bound in reverse order of priority, so a shared button ends with the role that comes first.
        if (CenterButton is not null && (!Same(CenterButton, PlaceButton) || !placeable) && (!Same(CenterButton, DownloadButton) || !trackable))
        {
            SetButton(CenterButton, () =>
            {
                item.CenterContent(false);
                AfterAction();
            });
        }

        if (DownloadButton is not null && trackable && hasImage && (!Same(DownloadButton, PlaceButton) || !placeable))
        {
            SetButton(DownloadButton, () =>
            {
                MessageControllers.Find(this, "ShowTargetDownloadMessage")?.ShowTargetDownloadMessage(item.AugmentationData!.ImageFile!, false);
                AfterAction();
            });
        }

        if (PlaceButton is not null && placeable)
        {
            SetButton(PlaceButton, () =>
            {
                item.PlaceContent(false);
                AfterAction();
            });
        }

        SetButton(CloseButton, () =>
        {
            if (item.IsPlacing && !item.IsEnabled)
            {
                item.CancelPlacement();
            }
            else
            {
                item.DisableInstance();
            }
        });
        ForgetPictures(TargetImage);
        UpdateAugmentation();
    }

    public void UpdateAugmentation()
    {
        if (_augmentation is not { IsDestroyed: false } item || item.AugmentationData is not { } data)
        {
            return;
        }

        var showText = data.ShowName || OverrideDataToForceEnableText;
        var showImage = data.ShowImage || OverrideDataToForceEnableImage;
        var seen = item.EverEnabled;
        var seenOrPreview = seen || data.ShowImageBeforeSeen;
        var detachedNow = item.IsCentered || item.IsPlaced || item.IsPlacing;
        var canPlace = PlacementAllowed() && data.Placeable && !detachedNow;
        var awayFromTarget = data.Trackable && (!item.IsEnabled || detachedNow);
        var detached = detachedNow || item.IsExtendedTracked;
        var hasImage = !string.IsNullOrEmpty(data.ImageFile?.FilePath);

        SetActive(TextObject, showText);
        SetText(TitleText, showText ? item.DisplayName : string.Empty);
        SetText(DescriptionText, showText ? data.Description : string.Empty);
        SetActive(IsEnabledGO, item.IsLoaded);
        SetActive(IsNotEnabledGO, !item.IsLoaded);
        SetActive(EverTrackedGO, seen);
        SetActive(NeverTrackedGO, !seenOrPreview);
        SetActive(ImageObject, showImage);
        SetActive(TargetImage, seenOrPreview && showImage);
        if (seenOrPreview && showImage)
        {
            ShowPicture(TargetImage, item.ImageTexture, hasImage ? done => item.LoadImageTexture(done, UseSmallImages) : null);
        }

        SetButtonActive(PlaceButton, canPlace);
        var download = data.ShowTargetDownload && awayFromTarget && hasImage;
        SetButtonActive(DownloadButton, Same(DownloadButton, PlaceButton) ? download && !canPlace : download);
        SetButtonActive(CenterButton, !((Same(CenterButton, PlaceButton) && canPlace) || (Same(CenterButton, DownloadButton) && awayFromTarget)));
        SetButtonActive(CloseButton, detached);
        SettleLayout();
    }

    public void ResetAugmentation() => UpdateAugmentation();

    public void OnAnchoredChanged(SceneObject anchor)
    {
        _ = anchor;
        UpdateAugmentation();
    }

    private static bool Same(Button? a, Button? b) => a is not null && ReferenceEquals(a, b);

    private static bool PlacementAllowed() => ContentManager.Instance.AllowPlacement;

    // The entry's own object carries the entry: it is never switched off as a button.
    private void SetButtonActive(Button? button, bool active)
    {
        if (button is { IsDestroyed: false } && !ReferenceEquals(button.SceneObject, SceneObject))
        {
            SetActive(button.SceneObject, active);
        }
    }

    private void AfterAction()
    {
        if (UseToggleGroup)
        {
            CloseBrowserIfOpen();
        }
    }
}
