using Korvane.AR;
using Korvane.AR.Adapters;
using Korvane.Core;
using Korvane.Engine;
using Korvane.Platform.Codes;
using Korvane.UI;

namespace Korvane.Identification;

/// <summary>
/// Scans one QR code when asked (the scan button): one camera picture, one attempt, no time-out.
/// What it reads is a usable address or command (http, https, the application's own scheme, the
/// web view's message scheme), text it cannot use, or nothing. Owns the scan button and the small
/// control that brings it back; both follow whether scanning is allowed.
/// </summary>
public sealed class QRCodeDecoder : BaseController<QRCodeDecoder>, IQRCodeDecoder
{
    /// <summary>The scheme of command addresses, whatever the application's own one is.</summary>
    public const string CommandScheme = "command";

    private CameraFeedProvider? _feedProvider;
    private SceneObject? _scanButtonUI;
    private SceneObject? _showScanButtonUI;

    /// <summary>The scan button (a panel); hidden as soon as it is given, until the application's start shows it.</summary>
    public SceneObject? ScanButtonUI
    {
        get => _scanButtonUI;
        set
        {
            _scanButtonUI = value;
            UIUtilities.EnableUI(value, false, true);
        }
    }

    /// <summary>The small control that brings the scan button back; hidden as soon as it is given.</summary>
    public SceneObject? ShowScanButtonUIObject
    {
        get => _showScanButtonUI;
        set
        {
            _showScanButtonUI = value;
            UIUtilities.EnableUI(value, false, true);
        }
    }

    /// <summary>From the settings' allowQRDecoding.</summary>
    public bool AllowQRDecoding { get; set; } = true;

    /// <summary>From the settings' showQRButtonAtStartup.</summary>
    public bool ShowQRButtonAtStartup { get; set; } = true;

    /// <summary>Whether the scan button was last shown (rather than hidden).</summary>
    public bool IsScanButtonShown { get; private set; }

    /// <summary>
    /// The scheme the web view's pages send messages with, which command processing also follows;
    /// none until a web view says which.
    /// </summary>
    public string? WebViewMessageScheme { get; set; }

    /// <summary>The code read is a usable address or command (its text).</summary>
    public StringEvent OnQrDecodeSucceeded { get; } = new();

    /// <summary>Text was read but is nothing the application can follow.</summary>
    public StringEvent OnQrDecodeInvalid { get; } = new();

    /// <summary>No code was found.</summary>
    public Event OnQrDecodeFailed { get; } = new();

    public Event OnScanButtonUIShown { get; } = new();

    public Event OnScanButtonUIHidden { get; } = new();

    /// <summary>Where the camera picture comes from: the tracking layer's adapter on this object unless set.</summary>
    public CameraFeedProvider FeedProvider
    {
        get => _feedProvider is { IsDestroyed: false } feed ? feed : _feedProvider = GetOrAddComponent<VF_CameraFeedProvider>(SceneObject);
        set => _feedProvider = value;
    }

    public void SetupController(bool allowQRDecoding, bool showQRButtonAtStartup)
    {
        AllowQRDecoding = allowQRDecoding;
        ShowQRButtonAtStartup = showQRButtonAtStartup;
    }

    public void HandleAppStarted() => SetScanUIActive(ShowQRButtonAtStartup);

    public void SetScanUIActive(bool active)
    {
        if (active && AllowQRDecoding)
        {
            ShowScanButtonUI();
        }
        else
        {
            HideScanButtonUI();
        }
    }

    public void ShowScanButtonUI()
    {
        if (!AllowQRDecoding)
        {
            return;
        }

        Log.Info("[QRCodeDecoder] ShowScanButtonUI");
        UIUtilities.EnableUI(ScanButtonUI, true, false);
        UIUtilities.EnableUI(ShowScanButtonUIObject, false, false);
        IsScanButtonShown = true;
        OnScanButtonUIShown.Invoke();
    }

    public void HideScanButtonUI()
    {
        Log.Info("[QRCodeDecoder] HideScanButtonUI");
        UIUtilities.EnableUI(ScanButtonUI, false, false);
        UIUtilities.EnableUI(ShowScanButtonUIObject, AllowQRDecoding, false);
        IsScanButtonShown = false;
        OnScanButtonUIHidden.Invoke();
    }

    /// <summary>One scan of the current camera picture, classified.</summary>
    public void Decode()
    {
        var text = DecodeString();
        if (string.IsNullOrEmpty(text))
        {
            OnQrDecodeFailed.Invoke();
        }
        else if (IsCodeValid(text))
        {
            OnQrDecodeSucceeded.Invoke(text);
        }
        else
        {
            OnQrDecodeInvalid.Invoke(text);
        }
    }

    /// <summary>The text of the QR code in the current camera picture, or null.</summary>
    public string? DecodeString()
    {
        var pixels = FeedProvider.GetColor32FromCamera(out var width, out var height);
        Log.Info("[QRCodeDecoder] DecodeString");
        if (pixels.Length == 0)
        {
            Log.Error("[QRCodeDecoder] GetColor32FromCamera returned null");
            return null;
        }

        var text = QrCodeReader.Decode(pixels, width, height);
        if (text is null)
        {
            return null;
        }

        // The text is outside input: logged without what a query may carry.
        Log.Info("[QRCodeDecoder] Decoded: " + Log.Url(text));
        DecodedValues.For(World).Record(text, "qr");
        return text;
    }

    /// <summary>
    /// Whether the application can follow the text: an address whose scheme (before "://", any
    /// letter case) is http, https, "command", the application's own (its product name without
    /// blanks, in lower case) or the web view's message scheme.
    /// </summary>
    public bool IsCodeValid(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var cut = url.IndexOf("://", StringComparison.Ordinal);
        if (cut < 0)
        {
            return false;
        }

        var scheme = cut == 0 ? "none" : url[..cut].ToLowerInvariant();
        var productKey = ProductKey(World.Application.Identity.ProductName);
        Log.Info("[QRCodeDecoder] IsCodeValid: " + scheme + " : " + productKey);

        // Only the whole product key is the application's own scheme: a part of it ("a" of "app") is not.
        if (scheme == productKey)
        {
            scheme = CommandScheme;
        }

        return scheme is "http" or "https" or CommandScheme
            || (!string.IsNullOrEmpty(WebViewMessageScheme) && scheme == WebViewMessageScheme.ToLowerInvariant());
    }

    /// <summary>The product name with every blank removed, in lower case.</summary>
    public static string ProductKey(string? productName) =>
        string.Concat((productName ?? string.Empty).Where(c => !char.IsWhiteSpace(c))).ToLowerInvariant();

    /// <summary>The camera feed adapter is there from the start, so that it asks for camera images as soon as the camera runs.</summary>
    protected override void Awake() => _feedProvider ??= GetOrAddComponent<VF_CameraFeedProvider>(SceneObject);
}
