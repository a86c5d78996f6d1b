using Korvane.Engine;
using Korvane.Identification;

namespace Korvane.Player;

/// <summary>F4 presses the QR scan button while it is shown: the button's stand-in until the interface has one.</summary>
internal sealed class QRScanKey : Component
{
    public const Key ScanKey = Key.F4;

    public QRCodeDecoder? Decoder { get; set; }

    protected override void Update()
    {
        if (Decoder is null || !World.Input.GetKeyDown(ScanKey))
        {
            return;
        }

        if (Decoder.IsScanButtonShown)
        {
            Log.Info("[Player] Scan pressed");
            Decoder.Decode();
        }
        else
        {
            Log.Info("[Player] Scan pressed, but scanning is " + (Decoder.AllowQRDecoding ? "not offered now" : "not allowed"));
        }
    }
}
