/*
 * Copies decoded bytes into a machine's array variable while attached to the decoder's bytes
 * event; Attach returns the action that ends the subscription.
 */
using Korvane.Identification;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"DecodeZelMarkBytes": each result's bytes, as numbers, into <c>resultInts</c>, as far as both go.</summary>
public sealed class DecodeZelMarkBytes : ZelMarkAction
{
    public ArrayVariable? ResultInts { get; set; }

    protected override Action? Attach(ZelMarkDecoder decoder)
    {
        void Handler(byte[] bytes)
        {
            if (ResultInts is { } array && bytes is not null)
            {
                for (var i = 0; i < Math.Min(array.Count, bytes.Length); i++)
                {
                    // The cast stores an int from 0 to 255 instead of a byte. Items beyond the
                    // last byte keep their earlier values.
                    array.Items[i] = (int)bytes[i];
                }
            }

            Counted();
        }

        decoder.OnDecodeBytesSucceeded.AddListener(Handler);
        return () => decoder.OnDecodeBytesSucceeded.RemoveListener(Handler);
    }
}
