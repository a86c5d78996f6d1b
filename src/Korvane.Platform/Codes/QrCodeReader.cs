using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Korvane.Platform.Codes;

/// <summary>
/// Finds and reads one QR code in a picture given as RGBA rows (four bytes a pixel, rows packed to
/// the width, top row first). Only QR codes are looked for, with the reader's thorough search.
/// </summary>
public static class QrCodeReader
{
    /// <summary>The text of the code found, or null when there is none (or the pixels do not make the picture they claim).</summary>
    public static string? Decode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 1 || height < 1 || (long)width * height * 4 != rgba.Length)
        {
            return null;
        }

        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new QRCodeReader();
        var hints = new Dictionary<DecodeHintType, object>
        {
            [DecodeHintType.TRY_HARDER] = true,
            [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
        };

        try
        {
            var result = reader.decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
            return result?.Text;
        }
        catch (Exception e) when (e is ReaderException or ArgumentException or IndexOutOfRangeException)
        {
            // A picture the reader cannot make sense of holds no code it can give.
            return null;
        }
    }
}
