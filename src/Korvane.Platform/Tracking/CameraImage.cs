namespace Korvane.Platform.Tracking;

/// <summary>
/// One camera picture in one format. Rows run from the top; each row takes <see cref="Stride"/>
/// bytes, of which the first <see cref="Width"/> × bytes-per-pixel are the picture and the rest
/// padding. The buffer is reused: it holds the picture of <see cref="FrameNumber"/> until a later
/// frame's picture is asked for.
/// </summary>
public sealed class CameraImage
{
    private const int BandRows = 16;

    private byte[] _source = [];
    private Action<int>? _copyBand;

    internal CameraImage(CameraImageFormat format) => Format = format;

    public CameraImageFormat Format { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Bytes from the start of one row to the start of the next.</summary>
    public int Stride { get; private set; }

    public int BytesPerPixel => BytesPer(Format);

    /// <summary>The row length in pixels, padding included.</summary>
    public int BufferWidth => Stride / BytesPerPixel;

    public int BufferHeight => Height;

    /// <summary><see cref="Stride"/> × <see cref="BufferHeight"/> bytes.</summary>
    public byte[] Pixels { get; private set; } = [];

    /// <summary>The engine frame whose picture this is.</summary>
    public int FrameNumber { get; internal set; }

    public static int BytesPer(CameraImageFormat format) => format switch
    {
        CameraImageFormat.Grayscale8 => 1,
        CameraImageFormat.Rgba32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "not a picture format"),
    };

    /// <summary>Rows padded to a whole number of <paramref name="rowAlignment"/> bytes.</summary>
    internal void Resize(int width, int height, int rowAlignment)
    {
        var row = width * BytesPerPixel;
        var stride = (row + rowAlignment - 1) / rowAlignment * rowAlignment;
        if (width == Width && height == Height && stride == Stride)
        {
            return;
        }

        Width = width;
        Height = height;
        Stride = stride;
        Pixels = new byte[stride * height];
    }

    /// <summary>Fills the picture from tight RGBA rows, in bands of rows.</summary>
    internal void CopyFrom(byte[] rgba, BandRunner bands)
    {
        _source = rgba;
        bands.Run((Height + BandRows - 1) / BandRows, _copyBand ??= CopyBand);
        _source = [];
    }

    private void CopyBand(int band)
    {
        var last = Math.Min(Height, (band + 1) * BandRows);
        for (var y = band * BandRows; y < last; y++)
        {
            if (Format == CameraImageFormat.Rgba32)
            {
                Buffer.BlockCopy(_source, y * Width * 4, Pixels, y * Stride, Width * 4);
                continue;
            }

            var from = _source.AsSpan(y * Width * 4, Width * 4);
            var to = Pixels.AsSpan(y * Stride, Width);
            for (var x = 0; x < to.Length; x++)
            {
                // Rec. 601 luma in 8.8 fixed point.
                var i = x * 4;
                to[x] = (byte)(((77 * from[i]) + (150 * from[i + 1]) + (29 * from[i + 2]) + 128) >> 8);
            }
        }
    }
}
