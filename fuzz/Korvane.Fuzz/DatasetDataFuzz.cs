using Korvane.Platform;
using Korvane.Platform.Tracking;

namespace Korvane.Fuzz;

/// <summary>A dataset's data file (a ZIP of reference pictures) as the tracker opens it: each picture read and decoded.</summary>
internal sealed class DatasetDataFuzz : IFuzzTarget
{
    public string Name => "dataset-data";

    public void Run(byte[] input)
    {
        try
        {
            using var data = TargetDatasetData.Open(new MemoryStream(input, writable: false), "fuzz.dat", DatasetLimits.Default);
            foreach (var entry in data.EntryNames)
            {
                try
                {
                    var picture = data.LoadPicture(new DatasetTarget(entry, 0.2f, 0.2f, entry, null));
                    Refusals.Note($"{entry}: {picture.Width}x{picture.Height}");
                }
                catch (ContentFormatException e)
                {
                    Refusals.Note(e);
                }
            }
        }
        catch (DatasetException e)
        {
            Refusals.Note(e);
        }
    }
}
