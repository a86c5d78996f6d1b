/*
 * Hands the raw fuzz bytes to the dataset description parser under the default limits and notes
 * the target count or the refusal's message.
 */
using Korvane.Platform.Tracking;

namespace Korvane.Fuzz;

/// <summary>A dataset description: refused only with a <see cref="DatasetException"/>.</summary>
internal sealed class DatasetFuzz : IFuzzTarget
{
    public string Name => "dataset";

    public void Run(byte[] input)
    {
        try
        {
            Refusals.Note($"{TargetDataset.Parse(input, "fuzz.xml", DatasetLimits.Default).Count} targets");
        }
        catch (DatasetException e)
        {
            Refusals.Note(e);
        }
    }
}
