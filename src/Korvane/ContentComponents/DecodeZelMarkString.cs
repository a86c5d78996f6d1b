/*
 * Logs decoded text and stores it in a machine variable while attached to the decoder's string
 * event; Attach returns the matching removal.
 */
using Korvane.Engine;
using Korvane.Identification;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>"DecodeZelMarkString": each result's text into <c>resultString</c>, logged first.</summary>
public sealed class DecodeZelMarkString : ZelMarkAction
{
    public Variable<string>? ResultString { get; set; }

    protected override Action? Attach(ZelMarkDecoder decoder)
    {
        void Handler(string text)
        {
            Log.Info(text + " found by CheckString");
            if (ResultString is not null)
            {
                // A null text is stored as an empty string, so the variable does not receive null
                // from here.
                ResultString.Value = text ?? string.Empty;
            }

            Counted();
        }

        decoder.OnDecodeStringSucceeded.AddListener(Handler);
        return () => decoder.OnDecodeStringSucceeded.RemoveListener(Handler);
    }
}
