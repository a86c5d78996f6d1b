/*
 * Stores decoded numbers in a machine variable while attached to the decoder's int event; Attach
 * returns the matching removal.
 */
using Korvane.Identification;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"DecodeZelMarkInt": each result's number into <c>resultInt</c>.</summary>
public sealed class DecodeZelMarkInt : ZelMarkAction
{
    public Variable<int>? ResultInt { get; set; }

    protected override Action? Attach(ZelMarkDecoder decoder)
    {
        void Handler(int value)
        {
            if (ResultInt is not null)
            {
                ResultInt.Value = value;
            }

            // Runs even when no result variable is bound, so the reading still counts.
            Counted();
        }

        decoder.OnDecodeIntSucceeded.AddListener(Handler);
        return () => decoder.OnDecodeIntSucceeded.RemoveListener(Handler);
    }
}
