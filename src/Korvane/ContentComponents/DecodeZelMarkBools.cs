/*
 * Copies decoded bools into a machine's array variable while attached to the decoder's bools
 * event. Attach adds the handler and returns the action that removes it again.
 */
using Korvane.Identification;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"DecodeZelMarkBools": each result's bools into <c>resultBools</c>, as far as both go.</summary>
public sealed class DecodeZelMarkBools : ZelMarkAction
{
    public ArrayVariable? ResultBools { get; set; }

    protected override Action? Attach(ZelMarkDecoder decoder)
    {
        void Handler(bool[] bits)
        {
            if (ResultBools is { } array && bits is not null)
            {
                // The array keeps its length: with 4 items and 6 bits the last two bits are
                // dropped.
                for (var i = 0; i < Math.Min(array.Count, bits.Length); i++)
                {
                    array.Items[i] = bits[i];
                }
            }

            Counted();
        }

        decoder.OnDecodeBoolsSucceeded.AddListener(Handler);
        return () => decoder.OnDecodeBoolsSucceeded.RemoveListener(Handler);
    }
}
