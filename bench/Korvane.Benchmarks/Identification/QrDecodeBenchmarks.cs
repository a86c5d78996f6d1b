/*
 * Times QrCodeReader on two synthetic camera pictures, one with a QR code and one without. Setup
 * draws both with Picture and throws if the code cannot be read, so the baseline measures a
 * successful scan.
 */
using BenchmarkDotNet.Attributes;
using Korvane.Platform.Codes;
using ZXing;
using ZXing.QrCode;

namespace Korvane.Benchmarks.Identification;

/// <summary>
/// One QR scan of a 1280 × 720 grey camera picture as RGBA (what the scan button hands the
/// reader): with a code of 5 pixels a module among textured noise, and
/// without any code (the reader searches the whole picture in vain).
/// </summary>
[MemoryDiagnoser]
public class QrDecodeBenchmarks
{
    private byte[] _withCode = [];
    private byte[] _without = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        _without = Picture(random, null);
        // A fresh generator with the same seed repeats the noise, so the two pictures differ only
        // where the code is painted.
        _withCode = Picture(new Random(3), "korvane://show?message=Welcome");
        if (QrCodeReader.Decode(_withCode, 1280, 720) is null)
        {
            throw new InvalidOperationException("the benchmark's code does not read");
        }
    }

    [Benchmark(Baseline = true)]
    public string? WithCode() => QrCodeReader.Decode(_withCode, 1280, 720);

    [Benchmark]
    public string? WithoutCode() => QrCodeReader.Decode(_without, 1280, 720);

    private static byte[] Picture(Random random, string? code)
    {
        var rgba = new byte[1280 * 720 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Noise of 110 to 169 plus stripes 16 pixels wide: columns 0 to 15 add 0, columns 16
            // to 31 add 30. The maximum of 199 fits a byte.
            var grey = (byte)(110 + random.Next(60) + (i / 4 % 1280 / 16 % 2 * 30));
            rgba[i] = rgba[i + 1] = rgba[i + 2] = grey;
            rgba[i + 3] = 255;
        }

        if (code is not null)
        {
            // A requested size of 0 yields the smallest matrix, one cell a module.
            var matrix = new QRCodeWriter().encode(code, BarcodeFormat.QR_CODE, 0, 0);
            const int Scale = 5;
            const int Left = 700;
            const int Top = 260;
            // Starts four modules outside the matrix to paint a light border. The matrix may be at
            // most 88 cells high, since 260 + (88 + 4) * 5 = 720.
            for (var y = -4 * Scale; y < (matrix.Height + 4) * Scale; y++)
            {
                for (var x = -4 * Scale; x < (matrix.Width + 4) * Scale; x++)
                {
                    // Tested before the lookup, because -1 / 5 rounds to 0 and would repeat the
                    // first module in the border.
                    var inside = x >= 0 && y >= 0 && x < matrix.Width * Scale && y < matrix.Height * Scale;
                    var dark = inside && matrix[x / Scale, y / Scale];
                    var i = (((Top + y) * 1280) + Left + x) * 4;
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = dark ? (byte)25 : (byte)230;
                }
            }
        }

        return rgba;
    }
}
