using Korvane.Data;
using Korvane.Identification;
using Korvane.Platform.Pictures;
using Korvane.Tools.Marks;
using Korvane.Tools.Samples.Art;

namespace Korvane.Tools.Samples;

/// <summary>
/// The sample's printed copies: a target with a mark layout in the sources' marks/&lt;id&gt;.json
/// takes it as its encoding settings, its reference picture carries the value 1, and the room's
/// copies of it carry other values; the colouring page's room copy is coloured in. The room's
/// pictures lie beside the device world in the built-in folder.
/// </summary>
internal static class SampleMarks
{
    public const string LayoutFolder = "marks";

    /// <summary>The value the reference picture of a marked target carries.</summary>
    public const string ReferenceValue = "1";

    /// <summary>The values of the room's copies of the marked page.</summary>
    public static IReadOnlyList<string> CopyValues { get; } = ["7", "42"];

    public static string CopyPath(string target, string value) => $"prints/{target}-{value}.png";

    public static string ColouredPath(string target) => $"prints/{target}-coloured.png";

    /// <summary>Gives every target with a layout its encoding settings and marks its reference picture; answers the room's pictures.</summary>
    public static SortedDictionary<string, byte[]> Apply(string source, AppData data, SortedDictionary<string, byte[]> files)
    {
        var room = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var target in data.Collections.SelectMany(c => c.Targets))
        {
            var layoutPath = Path.Combine(source, LayoutFolder, target.Id + ".json");
            var picturePath = target.ImageFile?.FilePath;
            if (!File.Exists(layoutPath) || picturePath is null || !files.TryGetValue(picturePath, out var reference))
            {
                continue;
            }

            var layout = ZelDecodeSettings.LoadFromJSON(layoutPath, out var error)
                ?? throw new SampleBuildException($"{layoutPath}: {error}");
            target.EncodingSettings ??= layout.SerializeToJSON();
            files[picturePath] = Marked(reference, layout, ReferenceValue, layoutPath);
            foreach (var value in CopyValues)
            {
                room[CopyPath(target.Id!, value)] = Marked(reference, layout, value, layoutPath);
            }
        }

        foreach (var page in SampleArt.Pages.OfType<ColouringPage>())
        {
            room[ColouredPath(page.TargetId)] = page.ColouredPng(SampleArt.TrackingWidth);
        }

        return room;
    }

    private static byte[] Marked(byte[] png, ZelDecodeSettings layout, string value, string layoutPath)
    {
        var picture = PictureDecoder.Decode(png, "page");
        foreach (var sequence in layout.Sequences)
        {
            var cells = ZelMarkEncoder.Encode(sequence, value, sequence.DataType, out var error)
                ?? throw new SampleBuildException($"{layoutPath}: {error}");
            ZelMarkEncoder.Paint(picture, sequence, cells);
        }

        return PngFile.Encode(picture);
    }
}
