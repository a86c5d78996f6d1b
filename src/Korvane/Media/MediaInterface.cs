/*
 * Creates the scene objects, controllers and listeners of the media part, so that capture, review,
 * saving and sharing cooperate through events. Build is the main entry: it makes the widgets with
 * the private helpers, puts the controllers on one "Screen" object, hands them to the MediaManager
 * and lets Wire connect them. The order matters, because the review's parts must exist before its
 * player is bound to them, and the manager's properties must be set before Wire reads them.
 * BuildFullScreenPlayer stands apart, with a canvas and listeners of its own. The class keeps no
 * changing state; what it builds lives in the world passed in.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.UI;

namespace Korvane.Media;

/// <summary>
/// Builds the media part of the application: the media manager on "App/Media" and its controllers
/// on "App/Media/UI/Screen" (where content's media actions look for them), the recording panel,
/// the review button and panel (the review player, its toggle and slider, save, share and close),
/// the full-screen video player and the watermark, all with <see cref="UIFactory"/> and wired as
/// the controllers expect. Everything of the interface but the watermark carries the tag that
/// keeps it out of photos and recordings.
/// </summary>
public static class MediaInterface
{
    /// <summary>The tag the media interface carries; the settings' tag to hide is the same by default.</summary>
    public const string DontRecordTag = "Dont Record";

    /// <summary>The watermark's sprite style, and its placement: the centre as fractions of the screen from its top-left corner, the size in canvas units.</summary>
    public const string WatermarkSprite = "sprite_watermarkLogo";

    /// <summary>
    /// Counts only as a style of type Position; with another type DefaultWatermarkPosition is used.
    /// Fractions outside 0 to 1 are clamped.
    /// </summary>
    public const string WatermarkPosition = "position_watermarkLogo";

    /// <summary>
    /// Counts only as a style of type Size with both sides above zero; otherwise the logo is 220
    /// units wide, with the height taken from the sprite's proportions.
    /// </summary>
    public const string WatermarkSize = "size_watermarkLogo";

    /// <summary>Where the watermark goes when the sheet does not say: the bottom-right corner.</summary>
    public static readonly Vector2 DefaultWatermarkPosition = new(0.86f, 0.88f);

    /// <summary>
    /// Returns the wired manager; the settings reach the controllers later, through its
    /// HandleAppStarted. Objects on the path "App/Media/UI/Screen" are reused when they exist, but
    /// components are added without looking for earlier ones, so this is meant to run once per
    /// world.
    /// </summary>
    public static MediaManager Build(World world, StyleSheetAsset? sheet = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var app = world.Find("App") ?? new SceneObject("App", world);
        var mediaObject = Child(app, "Media");
        var media = mediaObject.AddComponent<MediaManager>();
        var screen = Child(Child(mediaObject, "UI"), "Screen");

        // Order 30 lies between the watermark's 25 and the full-screen video's 60, which fixes how
        // the three canvases stack.
        var (canvas, safe) = UIFactory.CreateCanvas(world, "Media Interface", sortOrder: 30);
        canvas.SceneObject.Tag = DontRecordTag;

        // The recording panel under the review, which covers it while open.
        var recordingParts = BuildRecording(safe.Transform);

        // The review's picture first: the review player shows its video there.
        var review = BuildReview(safe.Transform, out var reviewPicture, out var toggle, out var slider, out var save, out var share, out var close);
        // This player shares its picture with photo reviews, which is why Wire unloads the video
        // before a photo is put there.
        var player = screen.AddComponent<VideoPlayerController>();
        player.SurfaceGO = reviewPicture.SceneObject;
        player.BindControls(toggle, slider);

        var recorder = screen.AddComponent<VideoRecorderController>();
        var gallery = screen.AddComponent<GalleryController>();
        var sharing = screen.AddComponent<ShareController>();
        var photos = screen.AddComponent<ImageRecorderController>();
        var reviewer = screen.AddComponent<ReviewController>();
        var watermark = screen.AddComponent<WatermarkController>();
        screen.AddComponent<MediaRuntimeController>();

        reviewer.ReviewUI = review.SceneObject;
        // The toggle's parent is the "Video Controls" object from BuildReview, so hiding it hides
        // toggle and slider together. Moving the toggle under another parent would change what is
        // hidden.
        reviewer.VideoControls = toggle.Transform.Parent!.SceneObject;
        reviewer.ReviewButton = BuildReviewButton(safe.Transform, reviewer);
        gallery.SaveButton = save;
        sharing.ShareButton = share;
        // The buttons carry no photo or path themselves: they act on the queue that the manager
        // fills in HandlePhotoTaken and HandleRecordingStopped.
        save.OnClick.AddListener(gallery.SaveQueue);
        share.OnClick.AddListener(sharing.ShareQueue);
        close.OnClick.AddListener(reviewer.HideMediaReview);
        Hide(reviewer.ReviewButton, reviewer.VideoControls, save.SceneObject, share.SceneObject);
        UIUtilities.EnableUI(review.SceneObject, false, immediate: true);

        // The panel was built before the review for the sake of stacking, but can be wired only
        // here, now that the recorder exists.
        var (recordUI, showRecordButton, progress, recordButton, showButton) = recordingParts;
        recordButton.OnClick.AddListener(recorder.ToggleRecording);
        showButton.OnClick.AddListener(recorder.ShowRecordingUI);
        recorder.RecordUI = recordUI;
        recorder.ShowRecordButtonUI = showRecordButton;
        recorder.ProgressFillImages.Add(progress);
        Hide(recordUI, showRecordButton);

        // A sheet without the watermark sprite gives null, and the controller is then left without
        // a logo; Wire adds its show and hide listeners either way.
        if (BuildWatermark(world, sheet ?? StyleController.Shared(world).GetStyles()) is { } logo)
        {
            watermark.AddWatermark(logo);
            // The logo starts inactive, since it is wanted only from the moment a capture is
            // prepared.
            logo.SetActive(false);
        }

        media.Share = sharing;
        media.Gallery = gallery;
        media.ImageRecorder = photos;
        media.VideoRecorder = recorder;
        media.VideoPlayer = player;
        media.Watermark = watermark;
        media.Review = reviewer;
        // Wire reads the seven properties above as non-null, so each must be assigned before this
        // call.
        Wire(media, reviewPicture);
        return media;
    }

    /// <summary>A full-screen player (for the start-up video and full-screen videos), shown only while it plays.</summary>
    public static VideoPlayerController BuildFullScreenPlayer(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var (canvas, _) = UIFactory.CreateCanvas(world, "Full Screen Video", sortOrder: 60);
        canvas.SceneObject.Tag = DontRecordTag;
        // The panel starts hidden and follows the player's events: a start shows it, and a stop,
        // close or failure hides it.
        var panel = UIFactory.CreatePanel(canvas.Transform, "Video Panel", "color_black", hidden: true);
        var picture = UIFactory.CreateStretched(panel.Transform, "Picture");
        var player = panel.SceneObject.AddComponent<VideoPlayerController>();
        player.SurfaceGO = picture.SceneObject;
        player.OnPlaybackStarted.AddListener(() => UIUtilities.EnableUI(panel.SceneObject, true, immediate: false));
        // One handler serves the three ways playback ends; without any of them the black panel
        // could stay over the application.
        void HidePanel() => UIUtilities.EnableUI(panel.SceneObject, false, immediate: false);
        player.OnPlaybackStopped.AddListener(HidePanel);
        player.OnPlaybackClosed.AddListener(HidePanel);
        player.OnPlaybackFailed.AddListener(HidePanel);
        return player;
    }

    /// <summary>The watermark the style sheet names, placed where it says, on a canvas of its own that photos and recordings draw.</summary>
    public static SceneObject? BuildWatermark(World world, StyleSheetAsset sheet)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(sheet);
        // Checked before the canvas is made, so a sheet without a logo leaves no empty canvas
        // behind.
        if (sheet.GetSprite(WatermarkSprite) is not { } sprite)
        {
            return null;
        }

        // This canvas is deliberately left without DontRecordTag: with the tag, the logo would be
        // kept out of the captures it is meant to mark.
        var (canvas, _) = UIFactory.CreateCanvas(world, "Watermark", sortOrder: 25);
        var position = sheet.GetStyle(WatermarkPosition) is { Type: StyleType.Position } p ? p.Position : DefaultWatermarkPosition;
        // A sprite of zero height counts as square, which avoids a division by zero.
        var aspect = sprite.Rect.Height > 0 ? sprite.Rect.Width / sprite.Rect.Height : 1f;
        // Without a usable size the width is 220 and the height follows the sprite: 400 by 100 has
        // an aspect of 4 and gives 220 by 55.
        var size = sheet.GetStyle(WatermarkSize) is { Type: StyleType.Size } s && s.Size.X > 0 && s.Size.Y > 0 ? s.Size : new Vector2(220f, 220f / aspect);
        var rect = DefaultControls.CreateRect("Watermark Logo", canvas.Transform, size);
        // Both anchors share one point, so the logo keeps its size whatever the screen's; the
        // centred pivot and zero offset below then put its middle exactly on that point.
        rect.AnchorMin = rect.AnchorMax = new Vector2(Math.Clamp(position.X, 0f, 1f), Math.Clamp(position.Y, 0f, 1f));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return rect.SceneObject;
    }

    /// <summary>
    /// Connects the controllers to each other and to the manager. Method groups are used where the
    /// event's argument fits the handler, and lambdas where it must be dropped or more than one
    /// step is needed.
    /// </summary>
    private static void Wire(MediaManager media, RawImage reviewPicture)
    {
        var photos = media.ImageRecorder!;
        var recorder = media.VideoRecorder!;
        var watermark = media.Watermark!;
        var review = media.Review!;
        var player = media.VideoPlayer!;
        photos.OnPrepareToTakePhoto.AddListener(watermark.ShowWatermark);
        photos.OnPhotoTaken.AddListener(_ => watermark.HideWatermark());
        photos.OnPhotoTaken.AddListener(media.HandlePhotoTaken);
        recorder.OnPrepareForStartRecording.AddListener(watermark.ShowWatermark);
        recorder.OnPrepareForStopRecording.AddListener(watermark.HideWatermark);
        // Failure hides the logo too, or a recording that breaks off before a stop is prepared
        // would leave it on the screen.
        recorder.OnRecordingFailed.AddListener(watermark.HideWatermark);
        recorder.OnRecordingStopped.AddListener(media.HandleRecordingStopped);
        review.OnVideoReviewRequested.AddListener(player.LoadVideo);
        review.OnPhotoReviewRequested.AddListener(photo =>
        {
            // Photo and video reviews use the same picture, so the video has to go before the
            // photo takes its place.
            player.UnloadVideo();
            reviewPicture.Texture = photo;
            // BuildReview tints the picture black; white lets the photo show in its own colours.
            reviewPicture.Color = Color.White;
        });
        review.OnReviewClosed.AddListener(player.UnloadVideo);
        // The success event does not say what was saved. These two handlers note the kind first,
        // and HandleGallerySaveSucceeded uses that note to raise OnImageSaved or OnVideoSaved;
        // sharing below works the same way.
        media.Gallery!.OnSaveImage.AddListener(media.HandleSaveImage);
        media.Gallery.OnSaveVideo.AddListener(media.HandleSaveVideo);
        media.Gallery.OnGallerySaveSucceeded.AddListener(media.HandleGallerySaveSucceeded);
        media.Share!.OnSharingImage.AddListener(media.HandleSharingImage);
        media.Share.OnSharingVideo.AddListener(media.HandleSharingVideo);
        media.Share.OnSharingSucceeded.AddListener(media.HandleSharingSucceeded);
    }

    /// <summary>
    /// Lays the panel out in bands measured from the top: the picture from 5% to 74% of the height,
    /// the video controls at 80% and the buttons at 91%. Changing one band means checking its
    /// neighbours.
    /// </summary>
    private static PanelController BuildReview(Transform parent, out RawImage picture, out Toggle toggle, out Slider slider, out Button save, out Button share, out Button close)
    {
        var panel = UIFactory.CreatePanel(parent, "Review", "color_media");
        var area = UIFactory.CreateStretched(panel.Transform, "Picture Area");
        area.AnchorMin = new Vector2(0.05f, 0.05f);
        area.AnchorMax = new Vector2(0.95f, 0.74f);
        area.SizeDelta = Vector2.Zero;
        var pictureRect = UIFactory.CreateStretched(area.Transform, "Review Picture");
        picture = pictureRect.SceneObject.AddComponent<ScaledRawImage>();
        picture.Color = Color.Black;
        picture.RaycastTarget = false;

        var controls = DefaultControls.CreateRect("Video Controls", panel.Transform, new Vector2(0f, 56f));
        // The anchors differ in x but not in y, so the width follows the panel (80% of it) while
        // the height stays at the 56 units of SizeDelta.
        controls.AnchorMin = new Vector2(0.1f, 0.8f);
        controls.AnchorMax = new Vector2(0.9f, 0.8f);
        controls.SizeDelta = new Vector2(0f, 56f);
        toggle = DefaultControls.CreateToggle(controls.Transform, "Play", new Vector2(140f, 48f));
        toggle.RectTransform().AnchorMin = toggle.RectTransform().AnchorMax = new Vector2(0f, 0.5f);
        toggle.RectTransform().Pivot = new Vector2(0f, 0.5f);
        slider = DefaultControls.CreateSlider(controls.Transform, new Vector2(0f, 40f));
        var sliderRect = slider.RectTransform();
        sliderRect.AnchorMin = new Vector2(0f, 0.5f);
        sliderRect.AnchorMax = new Vector2(1f, 0.5f);
        // The slider starts 160 units from the left, which clears the 140-unit toggle by 20; the
        // offsets of -20 and 20 make it 40 high around the middle line.
        sliderRect.OffsetMin = new Vector2(160f, -20f);
        sliderRect.OffsetMax = new Vector2(0f, 20f);

        save = Button(panel.Transform, "SAVE", 0.3f);
        share = Button(panel.Transform, "SHARE", 0.5f);
        close = Button(panel.Transform, "CLOSE", 0.7f);
        return panel;
    }

    /// <summary>
    /// Places a button of the review's bottom row, with x as the fraction of the panel's width
    /// where its centre goes. Centres 0.2 apart and buttons 200 wide fit side by side only on a
    /// panel of at least 1000 units.
    /// </summary>
    private static Button Button(Transform parent, string label, float x)
    {
        var button = UIFactory.CreateButton(parent, label, size: new Vector2(200f, 64f));
        var rect = button.RectTransform();
        rect.AnchorMin = rect.AnchorMax = new Vector2(x, 0.91f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        return button;
    }

    /// <summary>
    /// The frame is the button's target and the thumbnail inside it shows the capture; pressing it
    /// opens the review.
    /// </summary>
    private static SceneObject BuildReviewButton(Transform parent, ReviewController review)
    {
        var rect = DefaultControls.CreateRect("Review Button", parent, new Vector2(120f, 120f));
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.93f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var frame = rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent<RoundedImage>().Radius = 16f;
        UIFactory.Style(rect.SceneObject, "color_white");
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        button.OnClick.AddListener(review.ShowMediaReview);
        var thumb = UIFactory.CreateStretched(rect.Transform, "Thumbnail", 6f).SceneObject.AddComponent<ScaledRawImage>();
        thumb.Cover = true;
        // The thumbnail ignores presses so that they land on the frame, which belongs to the
        // button.
        thumb.RaycastTarget = false;
        return rect.SceneObject;
    }

    /// <summary>
    /// Makes two separate pieces: the panel with the record button inside its progress ring, and
    /// the small button that calls the panel up. Build wires them, since no recorder is known here.
    /// </summary>
    private static (SceneObject RecordUI, SceneObject ShowButton, Image Progress, Button Record, Button Show) BuildRecording(Transform parent)
    {
        var panel = UIFactory.CreatePanel(parent, "Record UI", colorStyle: null, size: new Vector2(120f, 120f));
        var rect = panel.RectTransform();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.93f, 0.3f);
        var ring = UIFactory.CreateShape(panel.Transform, "Progress", "color_record", new Vector2(112f, 112f), UIFactory.Pill);
        // The fill amount has an effect only on a filled image; the ring starts empty at 0 and is
        // handed to the recorder through ProgressFillImages.
        ring.Type = ImageType.Filled;
        ring.FillMethod = ImageFillMethod.Radial360;
        ring.FillAmount = 0f;
        var button = UIFactory.CreateIconButton(panel.Transform, "sprite_record_button", 88f, "color_record", "color_white", 0.9f);

        // Attached to the parent and not to the panel, so it can be visible while the panel is
        // hidden.
        var show = UIFactory.CreateIconButton(parent, "sprite_icon_video", 64f, "color_icons", "color_black", 0.4f);
        var showRect = show.RectTransform();
        showRect.AnchorMin = showRect.AnchorMax = new Vector2(0.95f, 0.3f);
        return (panel.SceneObject, show.SceneObject, ring, button, show);
    }

    /// <summary>
    /// Accepts nulls because the controllers' object properties are nullable.
    /// </summary>
    private static void Hide(params SceneObject?[] objects)
    {
        foreach (var o in objects)
        {
            UIUtilities.EnableUI(o, false, immediate: true);
        }
    }

    /// <summary>
    /// Returns the first direct child with exactly this name, or creates one; deeper descendants
    /// are not searched.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        foreach (var child in parent.Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
        }

        var o = new SceneObject(name, parent.World);
        // Without keepWorld the new object takes its place relative to the parent.
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>
    /// Adds the component when it is missing, so layout code can use the result without a null
    /// check and repeated calls reach the same one.
    /// </summary>
    private static RectTransform RectTransform(this Component component) => component.SceneObject.GetOrAddComponent<RectTransform>();
}
