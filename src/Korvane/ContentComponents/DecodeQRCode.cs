using Korvane.Identification;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "DecodeQRCode": one reading of the camera picture into <c>result</c>; a text sends
/// <c>onSuccessfulResult</c> and finishes. Once on entering, or every frame until a reading
/// succeeds with <c>everyFrame</c>.
/// </summary>
public sealed class DecodeQRCode : MachineAction
{
    public Variable<string>? OnSuccessfulResult { get; set; }

    public Variable<string>? Result { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<DecodeQRCode>("DecodeQRCode", static p => p
            .Event("onSuccessfulResult", static (a, v) => a.OnSuccessfulResult = v)
            .Output<string>("result", VariableType.String, static (a, v) => a.Result = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Check();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Check();

    private void Check()
    {
        var text = QRCodeDecoder.Instance.DecodeString() ?? string.Empty;
        if (Result is not null)
        {
            Result.Value = text;
        }

        if (text.Length > 0)
        {
            SendEvent(OnSuccessfulResult);
            Finish();
        }
    }
}
