/*
 * Checks QR reading at several depths: the scheme rule alone, scans of a picture handed over by
 * PictureFeed, and a scan of a print seen by an AdapterRoom camera. Make builds a decoder in its
 * own World and records its three outcome events as text in one list, so a test can check their
 * order as well as their content. Decode reads the feed's current pixels and raises succeeded,
 * invalid or failed before it returns. One theory goes past the component and gives pixels
 * straight to QrCodeReader.
 */
using System.Globalization;
using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Engine;
using Korvane.Identification;
using Korvane.Platform.Codes;
using Korvane.Tests.AR.Adapters;

namespace Korvane.Tests.Identification;

public class QRCodeDecoderTests
{
    /// <summary>Hands the decoder the pixels of a picture, as the adapter hands it the camera's.</summary>
    private sealed class PictureFeed : CameraFeedProvider
    {
        public Texture2D? Picture { get; set; }

        public override byte[] GetColor32FromCamera(out int width, out int height)
        {
            width = Picture?.Width ?? 0;
            height = Picture?.Height ?? 0;
            // The clone keeps the decoder from holding the picture's own pixel array. Without a
            // picture the answer is an empty array of size 0 by 0, which the decoder reports as a
            // missing camera image.
            return Picture is null ? [] : (byte[])Picture.Pixels.Clone();
        }
    }

    private static (QRCodeDecoder Decoder, PictureFeed Feed, List<string> Outcomes) Make(string productName = "Korvane")
    {
        // The product name decides which app links the decoder accepts, and it reaches the decoder
        // through the World's application.
        var identity = AppIdentity.Default with { ProductName = productName };
        var world = new World(new WorldOptions { Application = Engine.Application.Open(identity, new Folders(Path.GetTempPath(), Path.GetTempPath())) });
        var decoder = new SceneObject("QR", world).AddComponent<QRCodeDecoder>();
        var feed = new SceneObject("Feed", world).AddComponent<PictureFeed>();
        decoder.FeedProvider = feed;
        var outcomes = new List<string>();
        decoder.OnQrDecodeSucceeded.AddListener(t => outcomes.Add("succeeded " + t));
        decoder.OnQrDecodeInvalid.AddListener(t => outcomes.Add("invalid " + t));
        decoder.OnQrDecodeFailed.AddListener(() => outcomes.Add("failed"));
        return (decoder, feed, outcomes);
    }

    /// <summary>
    /// Letter case in the scheme does not matter. The product name from Make, Korvane, is accepted
    /// as a scheme but must match whole, so its first letter alone is refused. Having "://" is not
    /// enough either: javascript is refused with and without it.
    /// </summary>
    [Theory]
    [InlineData("https://korvane.example.org/sample", true)]
    [InlineData("HTTPS://KORVANE.EXAMPLE.ORG", true)]
    [InlineData("http://x", true)]
    [InlineData("korvane://enable?augmentation=aug-mark", true)]
    [InlineData("Korvane://enable", true)]
    [InlineData("command://show?message=Welcome", true)]
    [InlineData("k://enable", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("javascript://%0aalert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("just some words", false)]
    [InlineData("://nothing", false)]
    public void Codes_are_classified_by_their_scheme(string text, bool valid)
    {
        var (decoder, _, _) = Make();
        Assert.Equal(valid, decoder.IsCodeValid(text));
    }

    [Fact]
    public void A_product_name_of_two_words_is_one_scheme_and_neither_word_alone_is()
    {
        var (decoder, _, _) = Make("Korvane Sample");
        // The scheme is the product name without its space, compared without regard to case, so
        // "Korvane Sample" gives korvanesample.
        Assert.True(decoder.IsCodeValid("korvanesample://enable"));
        Assert.False(decoder.IsCodeValid("sample://enable"));
        // The check uses the scheme as it stands at the time of the call, so one set after the
        // decoder was made counts at once.
        decoder.WebViewMessageScheme = "pagemsg";
        Assert.True(decoder.IsCodeValid("PageMsg://close"));
    }

    [Fact]
    public void One_scan_reads_the_picture_and_raises_what_it_found()
    {
        using var log = new LogCapture();
        var (decoder, feed, outcomes) = Make();
        // The feed has no picture yet. The decoder logs an error and still raises failed, so a
        // listener waiting for an outcome gets one.
        decoder.Decode();
        Assert.True(log.Has(LogLevel.Error, "[QRCodeDecoder] GetColor32FromCamera returned null"));

        // A blank picture does have pixels but holds no code, and ends in the same failed event.
        feed.Picture = new Texture2D(64, 64);
        feed.Picture.Fill(Color.White);
        decoder.Decode();

        feed.Picture = QRCodes.Drawn("korvane://enable?augmentation=aug-mark");
        decoder.Decode();
        feed.Picture = QRCodes.Drawn("file:///etc/passwd");
        decoder.Decode();
        Assert.Equal(["failed", "failed", "succeeded korvane://enable?augmentation=aug-mark", "invalid file:///etc/passwd"], outcomes);
        // An invalid code was read correctly and is recorded like an accepted one; invalid speaks
        // of its scheme, not of the reading.
        Assert.Equal("file:///etc/passwd", DecodedValues.For(decoder.World).Last);
        // The logged link stops before its query, so the augmentation's name does not appear in
        // this line.
        Assert.Contains("[QRCodeDecoder] Decoded: korvane://enable", log.Lines);
    }

    [Fact]
    public void Without_decoding_allowed_the_scan_button_and_its_control_stay_hidden()
    {
        var (decoder, _, _) = Make();
        decoder.ScanButtonUI = new SceneObject("Scan", decoder.World);
        decoder.ShowScanButtonUIObject = new SceneObject("ShowScan", decoder.World);
        // Decoding is not allowed until SetupController says so, and a button assigned before that
        // is hidden.
        Assert.False(decoder.ScanButtonUI.ActiveSelf);
        var shown = 0;
        decoder.OnScanButtonUIShown.AddListener(() => shown++);

        decoder.SetupController(allowQRDecoding: true, showQRButtonAtStartup: true);
        // With both flags set, starting the app shows the button. The two objects take turns: the
        // control that brings the button back is inactive while the button shows and active once
        // it is hidden.
        decoder.HandleAppStarted();
        Assert.True(decoder.IsScanButtonShown);
        Assert.True(decoder.ScanButtonUI.ActiveSelf);
        Assert.False(decoder.ShowScanButtonUIObject.ActiveSelf);
        decoder.HideScanButtonUI();
        Assert.True(decoder.ShowScanButtonUIObject.ActiveSelf);

        decoder.SetupController(allowQRDecoding: false, showQRButtonAtStartup: true);
        // With decoding off, neither of these calls may show the button, whatever the startup flag
        // says. The count stays at the one showing from the start, and the control is hidden too
        // instead of taking its turn.
        decoder.SetScanUIActive(true);
        decoder.ShowScanButtonUI();
        Assert.Equal(1, shown);
        Assert.False(decoder.IsScanButtonShown);
        Assert.False(decoder.ScanButtonUI.ActiveSelf);
        Assert.False(decoder.ShowScanButtonUIObject.ActiveSelf);
    }

    /// <summary>
    /// The options vary what the reader has to cope with: -s is the pixels per module, -m the
    /// margin in modules, -l the error correction level and -8 forces byte mode. A margin of 1 is
    /// narrower than the usual 4, and the trailing space and the umlauts must survive.
    /// </summary>
    [Theory]
    [InlineData("https://korvane.example.org/sample?page=4", "-s", "3", "-m", "2")]
    [InlineData("korvane://enable?augmentation=aug-mark", "-l", "H", "-s", "5")]
    [InlineData("Gänsefüßchen und 0123456789 ", "-8", "-s", "2", "-m", "4")]
    [InlineData("HELLO WORLD 12345", "-l", "L", "-s", "2", "-m", "1")]
    public void Codes_printed_by_another_encoder_are_read(string text, params string[] options)
    {
        using var temp = new TempFolder();
        var picture = QRCodes.Decode(QRCodes.Printed(text, temp.Path, options));
        Assert.Equal(text, QrCodeReader.Decode(picture.Pixels, picture.Width, picture.Height));
    }

    [Fact]
    public void The_code_on_a_print_is_read_from_the_camera_picture_of_padded_grey_rows()
    {
        using var log = new LogCapture();
        // The prepare step below prints this link into qr.png, the file that the extra print names
        // as its picture.
        const string Link = "https://korvane.example.org/sample";

        // A print of its own picture, a QR code printed by qrencode, seen by a camera whose grey rows are padded.
        using var room = new AdapterRoom(
            extraPrints: """, { "target": "card", "position": [0, 0.75, 0.55], "size": [0.12, 0.12], "picture": "qr.png" }""",
            prepare: folder => File.WriteAllBytes(Path.Combine(folder, "qr.png"), QRCodes.Printed(Link, folder, "-s", "8", "-m", "2")),
            resolution: "[1000, 720]");
        Assert.NotNull(room.Session.LoadDataset(room.DatasetPath, out _));
        var decoder = room.Add<QRCodeDecoder>("QR");
        room.Tick();
        // The camera hangs 0.25 above the print, at height 1.0 over 0.75, and is turned 90 degrees
        // to look straight down at it. The ticks after the move let the room catch up before the
        // scan.
        room.Device.MoveTo(new System.Numerics.Vector3(0, 1.0f, 0.55f), new System.Numerics.Vector3(90, 0, 0));
        room.Tick(2);
        var found = new List<string>();
        decoder.OnQrDecodeSucceeded.AddListener(found.Add);
        decoder.Decode();
        // A stride above the width of 1000 means that the rows end in padding. Taking them as
        // packed would shift each row against the one before, so a link that reads back shows that
        // the stride was followed.
        Assert.True(room.Session.CameraDevice.GetImage(Platform.Tracking.CameraImageFormat.Grayscale8)!.Stride > 1000);
        Assert.True(found.SequenceEqual([Link]), string.Join("\n", log.Lines.TakeLast(5)) + " " + found.Count.ToString(CultureInfo.InvariantCulture));
        // The test sets no feed itself, so the decoder must have come by the adapter's provider on
        // its own.
        Assert.IsType<VF_CameraFeedProvider>(decoder.FeedProvider);
    }
}
