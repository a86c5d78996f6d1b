using SkiaSharp;

namespace Korvane.Tools.Samples.Art;

/// <summary>The pages as one PDF to print, drawn as vectors at A4.</summary>
internal static class PrintSheet
{
    private const float PointsPerMillimetre = 72f / 25.4f;

    // A fixed date, so that the document comes out the same on every build.
    private static readonly DateTime Date = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static byte[] Pdf(IReadOnlyList<PrintedPage> pages)
    {
        using var stream = new MemoryStream();
        var metadata = new SKDocumentPdfMetadata
        {
            Title = "Korvane sample pages",
            Author = "Korvane",
            Subject = "The three printed pages of the sample application",
            Creator = "korvane sample build",
            Producer = "korvane sample build",
            Creation = Date,
            Modified = Date,
            RasterDpi = 300,
            EncodingQuality = 101,
        };
        using (var document = SKDocument.CreatePdf(stream, metadata))
        {
            foreach (var page in pages)
            {
                var canvas = document.BeginPage(PrintedPage.Width * PointsPerMillimetre, PrintedPage.Height * PointsPerMillimetre);
                canvas.Scale(PointsPerMillimetre);
                page.Draw(canvas);
                document.EndPage();
            }

            document.Close();
        }

        return stream.ToArray();
    }
}
