namespace Korvane.Identification;

/// <summary>The QR decoder as the AR manager reaches it: set up from the settings, its scan button shown at start.</summary>
public interface IQRCodeDecoder
{
    bool AllowQRDecoding { get; set; }

    bool ShowQRButtonAtStartup { get; set; }

    void SetScanUIActive(bool active);
}
