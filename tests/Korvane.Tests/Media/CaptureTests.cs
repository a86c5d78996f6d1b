/*
 * Checks what happens to a photo or video from the shot to its saving or sharing. The first tests
 * drive the photo recorder and the watermark directly on objects in a small world. The middle ones
 * use Media(), which puts a manager, a share, a gallery and a review controller on one object
 * beside a RecordingShare that notes the calls reaching it. The last ones use the desktop share
 * controller and real files in a temporary folder. Work that ends later is driven by ticking the
 * world until its callback has added to a list.
 */
using Korvane.Data;
using Korvane.Engine;
using Korvane.Media;
using Korvane.Platform.Pictures;

namespace Korvane.Tests.Media;

/// <summary>Photos, the watermark, and what the review, share and gallery do with a capture.</summary>
public sealed class CaptureTests : IDisposable
{
    private readonly TempFolder _home = new();
    private readonly World _world = new(new WorldOptions { ScreenWidth = 64, ScreenHeight = 32 });

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// Values outside the range are clamped rather than refused: 0 and -3 become 1, 9 becomes 4,
    /// and 2 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 4)]
    [InlineData(-3, 1)]
    public void The_photo_multiplier_stays_between_1_and_4(int asked, int kept)
    {
        var photos = new SceneObject("Photos", _world).AddComponent<ImageRecorderController>();
        photos.SetupController(asked, "Dont Record");
        Assert.Equal(kept, photos.ScreenshotMultiplier);
    }

    [Fact]
    public void Tagged_objects_are_hidden_for_the_shot_and_each_gets_its_own_state_back()
    {
        var photos = new SceneObject("Photos", _world).AddComponent<ImageRecorderController>();
        photos.SetupController(1, "Dont Record");
        var shown = new SceneObject("Shown", _world) { Tag = "Dont Record" };
        var off = new SceneObject("Off", _world) { Tag = "Dont Record" };
        // This object is off before the shot. If restoring simply switched on everything with the
        // tag, it would come back visible, so the recorder has to remember which objects it turned
        // off itself.
        off.SetActive(false);
        var other = new SceneObject("Other", _world);

        photos.HideTaggedObjects();
        Assert.False(shown.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.True(other.ActiveSelf);
        photos.ShowTaggedObjects();
        Assert.True(shown.ActiveSelf);
        Assert.False(off.ActiveSelf);

        // With no tag nothing is hidden, and restoring then does nothing.
        photos.SetupController(1, string.Empty);
        photos.HideTaggedObjects();
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void A_mirrored_photo_swaps_its_columns()
    {
        // Three different colours in one row show a swap of the outer columns while the middle one
        // stays put. With equal colours a copy that was not flipped would pass as well.
        var picture = new Texture2D(3, 1);
        picture.SetPixel(0, 0, Color.Red);
        picture.SetPixel(1, 0, Color.Green);
        picture.SetPixel(2, 0, Color.Blue);
        var mirrored = ImageRecorderController.FlipTexture(picture);
        Assert.Equal([Color.Blue, Color.Green, Color.Red], [mirrored.GetPixel(0, 0), mirrored.GetPixel(1, 0), mirrored.GetPixel(2, 0)]);
    }

    [Fact]
    public void Without_a_view_a_photo_ends_without_a_picture_and_puts_back_what_it_hid()
    {
        var photos = new SceneObject("Photos", _world).AddComponent<ImageRecorderController>();
        photos.SetupController(1, "Dont Record");
        var hidden = new SceneObject("Button", _world) { Tag = "Dont Record" };
        var taken = 0;
        photos.OnPhotoTaken.AddListener(_ => taken++);
        // Hiding happens inside this call, before any tick, which is why the button is already
        // inactive on the next line. The two ticks then let the shot run to its end, where the
        // button returns and the photo event stays silent.
        photos.TakeScreenShot();
        Assert.False(hidden.ActiveSelf);
        _world.Tick(0.1f);
        _world.Tick(0.1f);
        Assert.False(photos.IsRecordingImage);
        Assert.True(hidden.ActiveSelf);
        Assert.Equal(0, taken);
    }

    [Fact]
    public void The_watermark_is_hidden_from_the_first_frame_and_listed_once()
    {
        var watermark = new SceneObject("Watermark", _world).AddComponent<WatermarkController>();
        var logo = new SceneObject("Logo", _world);
        watermark.AddWatermark(logo);
        // Adding the same object again must leave one entry in the list, not two.
        watermark.AddWatermark(logo);
        Assert.Single(watermark.WatermarkGOs);
        // The hiding is checked after the first tick, not straight after adding. ShowWatermark
        // then brings the logo back at once, without a further tick.
        _world.Tick(0.1f);
        Assert.False(logo.ActiveSelf);
        watermark.ShowWatermark();
        Assert.True(logo.ActiveSelf);
    }

    [Fact]
    public void A_video_queued_after_a_photo_replaces_it_everywhere()
    {
        var (media, share, gallery, review) = Media();
        // The fake sits on the same object as the controllers, so it can be fetched through any of
        // them.
        var fake = share.SceneObject.GetComponent<RecordingShare>()!;
        media.HandlePhotoTaken(new Texture2D(2, 2, "Photo"));
        // The video has to displace the photo in all three queues: the review drops its photo, and
        // the share and the gallery each make a single call, for the video. A photo left in either
        // queue would show up as another line in Calls or in place of the video's.
        media.HandleRecordingStopped("/recordings/a.mp4");
        share.ShareQueue();
        gallery.SaveQueue();
        Assert.Null(review.QueuedPhoto);
        Assert.Equal(["share video /recordings/a.mp4", "save video /recordings/a.mp4 album none"], fake.Calls);
    }

    /// <summary>
    /// The album name counts only with the switch on and a text that is not empty. An empty name
    /// must arrive as null, which the fake notes as "none".
    /// </summary>
    [Theory]
    [InlineData(false, "Trip", "none")]
    [InlineData(true, "", "none")]
    [InlineData(true, "Trip", "Trip")]
    public void The_album_goes_to_the_gallery_only_when_albums_are_used_and_one_is_named(bool useAlbum, string album, string expected)
    {
        var (_, _, gallery, _) = Media();
        gallery.SetupController(true, true, useAlbum, album);
        gallery.SetQueue(new Texture2D(2, 2, "Photo"));
        gallery.SaveQueue();
        Assert.Equal($"save image Photo album {expected}", gallery.SceneObject.GetComponent<RecordingShare>()!.Calls.Single());
    }

    [Fact]
    public void A_saved_item_disables_its_button_until_the_next_capture_and_a_failed_save_keeps_it()
    {
        var (_, _, gallery, _) = Media();
        gallery.SaveButton = new SceneObject("Save", _world).AddComponent<Button>();
        var outcome = new List<string>();
        gallery.OnGallerySaveSucceeded.AddListener(() => outcome.Add("succeeded"));
        gallery.OnGallerySaveFailed.AddListener(() => outcome.Add("failed"));
        gallery.OnGallerySaveFinished.AddListener(() => outcome.Add("finished"));

        gallery.SetQueue("/recordings/a.mp4");
        // The outcomes are called by hand because the fake never runs its callbacks. Each one
        // raises its own event first and the finished event after it, and only success disables
        // the button. Queueing the next clip enables it again.
        gallery.OnSaveFailed();
        Assert.True(gallery.SaveButton.Interactable);
        gallery.OnSaveComplete();
        Assert.False(gallery.SaveButton.Interactable);
        gallery.SetQueue("/recordings/b.mp4");
        Assert.True(gallery.SaveButton.Interactable);
        Assert.Equal(["failed", "finished", "succeeded", "finished"], outcome);
    }

    /// <summary>
    /// With the question switched off, sharing stays on even when no birth date is known. With it
    /// on, 13 is too young and 14 is old enough, and an age of 0 stands for no date given, which
    /// also turns sharing off.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 13, false)]
    [InlineData(true, 14, true)]
    [InlineData(true, 0, false)]
    public void The_age_gate_turns_sharing_off_for_the_young(bool askForBirthdate, int age, bool shares)
    {
        var (media, share, _, _) = Media();
        if (age > 0)
        {
            // The extra day puts the last birthday on yesterday, so the person has fully reached
            // the age whatever the hour of the run. For 14 the date is 14 years and one day ago.
            media.SetBirthDate(DateTime.Today.AddYears(-age).AddDays(-1));
        }

        var data = new AppData();
        data.Settings!.AskForBirthdate = askForBirthdate;
        media.HandleDataLoaded(data);
        media.HandleAppStarted();
        Assert.Equal(shares, share.AllowPhotoShare);
        Assert.Equal(shares, share.AllowVideoShare);
    }

    [Fact]
    public void Opening_the_review_asks_for_what_is_queued_and_an_empty_queue_opens_the_panel_alone()
    {
        var (_, _, _, review) = Media();
        var asked = new List<string>();
        review.OnVideoReviewRequested.AddListener(p => asked.Add("video " + p));
        review.OnPhotoReviewRequested.AddListener(p => asked.Add("photo " + p.Name));
        review.OnReviewOpened.AddListener(() => asked.Add("opened"));
        // Nothing is queued yet, so the panel opens without a request for a photo or a video. The
        // second opening, after a photo is queued, adds the request before the opened event, and
        // the list compared there still holds the first "opened".
        review.ShowMediaReview();
        Assert.Equal(["opened"], asked);
        review.HideMediaReview();
        review.SetQueue(new Texture2D(2, 2, "Photo"));
        review.ShowMediaReview();
        Assert.Equal(["opened", "photo Photo", "opened"], asked);
    }

    [FfmpegFact]
    public void The_desktop_gallery_writes_photos_and_videos_into_the_product_folders()
    {
        var share = new SceneObject("Share", _world).AddComponent<NAT_ShareController>();
        // Sends the gallery's base folders into the test's own folder, so the user's real Pictures
        // and Videos stay untouched. It must be set before the first save.
        share.GalleryFolder = (kind, album) => MediaFolders.Gallery(kind, "Korvane", album, _ => Path.Combine(_home.Path, kind == "VIDEOS" ? "Videos" : "Pictures"));
        var photo = new Texture2D(8, 4, "Photo");
        photo.Fill(Color.Red);
        var results = new List<string>();
        share.SaveImage(photo, () => results.Add("photo saved"), () => results.Add("photo failed"), null);
        // A save reports back while the world ticks, so the file is looked for only once the
        // callback has added its line.
        _world.TickUntil(() => results.Count == 1, "the photo saved");
        var png = Assert.Single(Directory.GetFiles(Path.Combine(_home.Path, "Pictures", "Korvane"), "Korvane_*.png"));
        // PNG loses nothing, so the decoded pixels can be compared exactly. The JPEG further down
        // is checked only for its place and extension, since its compression may change the
        // pixels.
        Assert.Equal(photo.Pixels, PictureDecoder.Decode(File.ReadAllBytes(png), "back").Pixels);

        share.PhotoFormat = PictureFormat.Jpeg;
        share.SaveImage(photo, () => results.Add("jpeg saved"), () => results.Add("jpeg failed"), "Trip");
        _world.TickUntil(() => results.Count == 2, "the jpeg saved");
        Assert.Single(Directory.GetFiles(Path.Combine(_home.Path, "Pictures", "Korvane", "Trip"), "Korvane_*.jpg"));

        var clip = _home.File("Korvane_20260101_120000.mp4");
        File.WriteAllText(clip, "video");
        share.SaveVideo("file://" + clip, () => results.Add("video saved"), () => results.Add("video failed"), null);
        share.SaveVideo(_home.File("absent.mp4"), () => results.Add("absent saved"), () => results.Add("absent failed"), null);
        _world.TickUntil(() => results.Count == 4, "the videos");
        // The two videos may finish in either order, so the results are sorted before they are
        // compared.
        Assert.Equal(["absent failed", "jpeg saved", "photo saved", "video saved"], results.Order());
        Assert.Equal("video", File.ReadAllText(Path.Combine(_home.Path, "Videos", "Korvane", "Korvane_20260101_120000.mp4")));
        // No file whose name starts with a dot may remain beside the finished video.
        Assert.Empty(Directory.GetFiles(Path.Combine(_home.Path, "Videos", "Korvane"), ".*"));
    }

    /// <summary>
    /// A name that climbs up, is rooted or holds a separator is dropped whole rather than cleaned:
    /// "a/b" gives the plain product folder, neither Korvane/a/b nor Korvane/ab.
    /// </summary>
    [Theory]
    [InlineData("../../etc")]
    [InlineData("/tmp/elsewhere")]
    [InlineData("a/b")]
    public void An_album_name_never_leads_out_of_the_gallery(string album)
    {
        var folder = MediaFolders.Gallery("PICTURES", "Korvane", album, _ => "/home/u/Pictures");
        Assert.Equal("/home/u/Pictures/Korvane", folder);
    }

    [Fact]
    public void Sharing_hands_the_file_to_the_desktop_opener_as_one_argument()
    {
        var script = _home.File("opener.sh");
        var said = _home.File("said.txt");
        // The script writes the number of its arguments and then the first of them, one to a line,
        // which lets the test see exactly how it was called.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{said}'\n");
        if (OperatingSystem.IsLinux())
        {
            // Without the execute bit the script could not be started as a program.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var share = new SceneObject("Share", _world).AddComponent<NAT_ShareController>();
        share.Opener = new Platform.Desktop.FileOpener { Program = script };
        // The spaces and the semicolon are the point of this name. A command line put together as
        // text would split it, and the script would then report more than one argument or a
        // shorter first one.
        var clip = _home.File("clip; rm -rf x.mp4");
        File.WriteAllText(clip, "video");
        var results = new List<string>();
        share.ShareVideo(clip, () => results.Add("shared"), () => results.Add("failed"));
        _world.TickUntil(() => results.Count == 1, "the share");
        Assert.Equal(["shared"], results);
        Assert.Equal(["1", clip], File.ReadAllLines(said));

        // A file that is not there has to end in the failure callback, and that callback must
        // arrive too, or the wait below would never be met.
        share.ShareVideo(_home.File("absent.mp4"), () => results.Add("shared"), () => results.Add("failed"));
        _world.TickUntil(() => results.Count == 2, "the second share");
        Assert.Equal("failed", results[1]);
    }

    /// <summary>
    /// Sets up the four controllers on one object with the recording fake, and joins the share,
    /// gallery and review to the manager by hand. Tests take the parts they need from the tuple.
    /// </summary>
    private (MediaManager Media, ShareController Share, GalleryController Gallery, ReviewController Review) Media()
    {
        var o = new SceneObject("Media", _world);
        o.AddComponent<RecordingShare>();
        var media = o.AddComponent<MediaManager>();
        media.Share = o.AddComponent<ShareController>();
        media.Gallery = o.AddComponent<GalleryController>();
        media.Review = o.AddComponent<ReviewController>();
        return (media, media.Share, media.Gallery, media.Review);
    }

    /// <summary>A share and gallery that note what they were asked and answer nothing.</summary>
    private sealed class RecordingShare : Component, ISharerBehaviour, IGalleryBehaviour
    {
        public List<string> Calls { get; } = [];

        public void ShareImage(Texture2D picture, Action onSuccess, Action onFailed) => Calls.Add("share image " + picture.Name);

        public void ShareVideo(string pathUrl, Action onSuccess, Action onFailed) => Calls.Add("share video " + pathUrl);

        /// <summary>
        /// A null album is written as "none", while an empty one would leave nothing after "album",
        /// so the two can be told apart in Calls.
        /// </summary>
        public void SaveImage(Texture2D picture, Action onSuccess, Action onFailed, string? albumName) => Calls.Add($"save image {picture.Name} album {albumName ?? "none"}");

        public void SaveVideo(string videoURL, Action onSuccess, Action onFailed, string? albumName) => Calls.Add($"save video {videoURL} album {albumName ?? "none"}");
    }
}
