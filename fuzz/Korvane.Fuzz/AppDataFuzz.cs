using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;

namespace Korvane.Fuzz;

/// <summary>The application data reader: it never throws for anything in the text, and what it reads is checked as the validator checks it.</summary>
internal sealed class AppDataFuzz : IFuzzTarget
{
    public string Name => "appdata";

    public void Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var any = DataXml.ReadAny(text, trackPositions: true);
        if (any.Document is AppData data)
        {
            Refusals.Note($"AppData: {data.Scenes.Count} scenes, {data.Augmentations.Count} augmentations; {DataValidator.Check(data, _ => null).Count} findings");
        }

        Refusals.Note($"{any.Diagnostics.Count} diagnostics{(any.Diagnostics.Count > 0 ? ": " + any.Diagnostics[0] : string.Empty)}");

        // As the player reads its own document: a fragment without a declaration is read under the root it names.
        _ = DataXml.Read<AppData>(text, "AppData");
    }
}
