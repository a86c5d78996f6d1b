using System.Globalization;
using System.Text.Json;
using Korvane.Data;
using Korvane.Engine;
using Korvane.Platform.Tracking;
using Korvane.Platform.Tracking.Simulation;

namespace Korvane.Tools.Stamps;

/// <summary>
/// Checks a document against the data folder its files lie in: every file it names is there
/// (in a built-in data folder, every file built into the application) and carries the stamp of
/// what is there; and the simulated device's room beside it prints only targets that a dataset
/// holds (the player would never find any other).
/// </summary>
internal static class ContentCheck
{
    public const string DeviceWorldName = "device-world.json";

    /// <param name="deviceWorld">The room to check; null for the folder's own <see cref="DeviceWorldName"/>, when it has one.</param>
    public static IReadOnlyList<ContentFinding> Run(DataDocumentText document, AppData data, DataFolder folder, string? deviceWorld = null)
    {
        var findings = new List<ContentFinding>();
        ContentFinding At(object item, bool error, string message)
        {
            var (line, column) = document.PositionOf(item) ?? (0, 0);
            return new ContentFinding(document.Path, line, column, error, message);
        }

        foreach (var measure in FileMeasure.All(data, folder))
        {
            var file = measure.File.File;
            if (measure.Problem is { } problem)
            {
                findings.Add(At(file, true, problem));
            }
            else if (measure.Stamp is { } stamp && !FileStamper.IsCurrent(file, stamp))
            {
                findings.Add(At(file, true, string.Create(
                    CultureInfo.InvariantCulture,
                    $"the stamp of {file.FilePath} is stale: the data says hash \"{file.Hash}\", {file.FileSize} bytes; the content folder has hash \"{stamp.Hash}\", {stamp.Size} bytes (korvane data stamp fills it in)")));
            }
        }

        var room = deviceWorld ?? Path.Combine(folder.Path, DeviceWorldName);
        if (deviceWorld is not null || File.Exists(room))
        {
            findings.AddRange(CheckDeviceWorld(room, data, folder));
        }

        return findings;
    }

    /// <summary>Every print of the room names a target of a dataset of the data.</summary>
    private static IEnumerable<ContentFinding> CheckDeviceWorld(string path, AppData data, DataFolder folder)
    {
        var read = DeviceWorldReader.Load(path);
        if (read.World is not { } world)
        {
            yield return new ContentFinding(path, 0, 0, true, read.Error ?? "cannot be read");
            yield break;
        }

        var targets = DatasetTargets(data, folder);
        var positions = PrintPositions(path);
        for (var i = 0; i < world.Prints.Count; i++)
        {
            var target = world.Prints[i].Target;
            if (!targets.Contains(target))
            {
                var (line, column) = i < positions.Count ? positions[i] : (0, 0);
                yield return new ContentFinding(path, line, column, true, $"$.prints[{i}].target: '{target}' is a target of no dataset of the data; the device would never find it");
            }
        }
    }

    /// <summary>The targets the data's datasets hold: read from each dataset in the folder, else the target set's own targets.</summary>
    private static HashSet<string> DatasetTargets(AppData data, DataFolder folder)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var set in data.Collections ?? [])
        {
            if (set?.DatasetFile is not { FilePath: { Length: > 0 } path })
            {
                continue;
            }

            var (description, _) = StampedFile.DatasetParts(path);
            TargetDataset? dataset = null;
            if (Korvane.Engine.SafePath.TryCombine(folder.Path, description, out var full) && File.Exists(full))
            {
                try
                {
                    dataset = TargetDataset.Load(full);
                }
                catch (DatasetException)
                {
                    // Reported as a file fault where it matters; the set's own targets stand in.
                }
            }

            if (dataset is not null)
            {
                names.UnionWith(dataset.Targets.Select(t => t.Name));
            }
            else
            {
                names.UnionWith((set.Targets ?? []).Select(t => t?.Id).OfType<string>());
            }
        }

        return names;
    }

    /// <summary>Where each element of the room's "prints" array begins (line and column from 1).</summary>
    private static List<(int Line, int Column)> PrintPositions(string path)
    {
        var positions = new List<(int, int)>();
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, DeviceWorldReader.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return positions;
        }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            var inPrints = false;
            while (reader.Read())
            {
                if (reader.CurrentDepth == 1 && reader.TokenType == JsonTokenType.PropertyName)
                {
                    inPrints = reader.ValueTextEquals("prints");
                }
                else if (inPrints && reader.CurrentDepth == 2 && reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray or JsonTokenType.String or JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null)
                {
                    positions.Add(LineAndColumn(bytes, (int)reader.TokenStartIndex));
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    {
                        reader.Skip();
                    }
                }
            }
        }
        catch (JsonException)
        {
            // The reader has reported what is wrong with the text.
        }

        return positions;
    }

    private static (int, int) LineAndColumn(byte[] bytes, int offset)
    {
        var line = 1;
        var start = 0;
        for (var i = 0; i < offset; i++)
        {
            if (bytes[i] == '\n')
            {
                line++;
                start = i + 1;
            }
        }

        return (line, System.Text.Encoding.UTF8.GetCharCount(bytes, start, offset - start) + 1);
    }
}
