/*
 * Makes QR test pictures in two independent ways, so a reader can be checked against more than the
 * writer of its own library. One path encodes in memory and paints a texture directly. The other
 * runs an external program, takes the PNG bytes it wrote, and leaves it to the caller to turn them
 * into a texture with the decode helper.
 */
using System.Diagnostics;
using Korvane.Engine;
using Korvane.Platform.Pictures;
using ZXing;
using ZXing.QrCode;

namespace Korvane.Tests.Identification;

/// <summary>QR codes as pictures: drawn by this project's reader library's own writer, or printed by the qrencode program.</summary>
internal static class QRCodes
{
    /// <summary>Black modules on white, <paramref name="scale"/> pixels each, with a quiet zone, RGBA rows.</summary>
    public static Texture2D Drawn(string text, int scale = 4)
    {
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 0, 0);
        // Four extra modules on each side make the 8: a matrix 21 wide at scale 4 gives (21 + 8) *
        // 4 = 116 pixels.
        var size = (matrix.Width + 8) * scale;
        var picture = new Texture2D(size, size, "qr");
        picture.Fill(Color.White);
        for (var y = 0; y < matrix.Height; y++)
        {
            for (var x = 0; x < matrix.Width; x++)
            {
                if (!matrix[x, y])
                {
                    continue;
                }

                for (var dy = 0; dy < scale; dy++)
                {
                    for (var dx = 0; dx < scale; dx++)
                    {
                        picture.SetPixel(((x + 4) * scale) + dx, ((y + 4) * scale) + dy, Color.Black);
                    }
                }
            }
        }

        return picture;
    }

    /// <summary>The PNG qrencode prints for <paramref name="text"/> (scripts/setup.sh installs it).</summary>
    public static byte[] Printed(string text, string folder, params string[] options)
    {
        var output = Path.Combine(folder, $"qr-{Guid.NewGuid():N}.png");
        var start = new ProcessStartInfo("qrencode") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }

        start.ArgumentList.Add("-o");
        start.ArgumentList.Add(output);
        // Ends the options, so a text that starts with a dash is still taken as the text.
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(text);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail("qrencode is not installed (run scripts/setup.sh): " + e.Message);
            // Not reached, since Assert.Fail throws, but the compiler needs it to see that process
            // is assigned below.
            throw;
        }

        using (process)
        {
            // Read to the end before waiting: a child blocked on a full error pipe would never
            // exit.
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "qrencode failed: " + error);
        }

        return File.ReadAllBytes(output);
    }

    public static Texture2D Decode(byte[] png) => PictureDecoder.Decode(png, "qr");
}
