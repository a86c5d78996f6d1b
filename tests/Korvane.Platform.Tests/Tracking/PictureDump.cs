using Korvane.Engine;

namespace Korvane.Platform.Tests.Tracking;

/// <summary>Writes rendered pictures as PNG files into KORVANE_PICTURES (when set), to be looked at.</summary>
internal static class PictureDump
{
    public static void Save(string name, Texture2D? picture)
    {
        var folder = Environment.GetEnvironmentVariable("KORVANE_PICTURES");
        if (string.IsNullOrEmpty(folder) || picture is null)
        {
            return;
        }

        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png.Encode(picture));
    }
}
