namespace Korvane.Fuzz;

/// <summary>A folder with one small picture, for the readers that name picture files beside their document.</summary>
internal static class Pictures
{
    /// <summary>A 2×2 PNG.</summary>
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEElEQVR4nGP4z8DwHwohFABFzAf5Zsv/OQAAAABJRU5ErkJggg==");

    public static string Folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvane-fuzz-pictures");
        Directory.CreateDirectory(folder);
        var picture = Path.Combine(folder, "page.png");
        if (!File.Exists(picture))
        {
            File.WriteAllBytes(picture, Png);
        }

        return folder;
    }
}
