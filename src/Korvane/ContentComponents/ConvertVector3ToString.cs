/*
 * Turns a vector variable into text for a content machine. Register binds the package's parameter
 * names to the properties, OnEnter and OnUpdate both go through Convert, and Convert has Part
 * write each number. Nothing is kept between conversions, so each one reads the variables afresh.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Platform.Machines;

namespace Korvane.ContentComponents;

/// <summary>
/// "ConvertVector3ToString": each part written with the number format <c>floatConversion</c> ("G"
/// when empty, invariant culture) in place of "[x]", "[y]" and "[z]" of <c>format</c>. On entering,
/// and every frame with <c>everyFrame</c>. A number format that does not read falls back to "G".
/// </summary>
public sealed class ConvertVector3ToString : MachineAction
{
    public const string DefaultFormat = "Vector3([x],[y],[z])";

    public Variable<Vector3>? Vector3Value { get; set; }

    public Variable<string>? Format { get; set; }

    public Variable<string>? FloatConversion { get; set; }

    public Variable<string>? StoreResult { get; set; }

    public Variable<bool>? EveryFrame { get; set; }

    internal static void Register(ActionRegistry registry) =>
        registry.Register<ConvertVector3ToString>("ConvertVector3ToString", static p => p
            .Vector3("vector3", null, static (a, v) => a.Vector3Value = v)
            .String("format", DefaultFormat, static (a, v) => a.Format = v)
            .String("floatConversion", "G", static (a, v) => a.FloatConversion = v)
            .Output<string>("storeResult", VariableType.String, static (a, v) => a.StoreResult = v)
            .Bool("everyFrame", false, static (a, v) => a.EveryFrame = v));

    protected override void OnEnter()
    {
        Convert();
        if (EveryFrame?.Value != true)
        {
            Finish();
        }
    }

    protected override void OnUpdate() => Convert();

    /// <summary>
    /// Does nothing unless both the vector and the result variable are bound; OnEnter still goes on
    /// to its finish check.
    /// </summary>
    private void Convert()
    {
        if (Vector3Value is null || StoreResult is null)
        {
            return;
        }

        var v = Vector3Value.Value;
        var number = string.IsNullOrEmpty(FloatConversion?.Value) ? "G" : FloatConversion!.Value;
        // With the default format and "F1", (1, 2.5, -3) becomes "Vector3(1.0,2.5,-3.0)". A
        // placeholder that occurs twice is filled twice, and one left out simply drops that part.
        StoreResult.Value = (Format?.Value ?? DefaultFormat)
            .Replace("[x]", Part(v.X, number), StringComparison.Ordinal)
            .Replace("[y]", Part(v.Y, number), StringComparison.Ordinal)
            .Replace("[z]", Part(v.Z, number), StringComparison.Ordinal);
    }

    /// <summary>
    /// Catches the error per part, so a bad format still produces a full result. "D2", for
    /// instance, is valid only for integers and throws for a float.
    /// </summary>
    private string Part(float value, string number)
    {
        try
        {
            return value.ToString(number, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            LogWarning($"'{number}' is not a number format; \"G\" is used");
            return value.ToString("G", CultureInfo.InvariantCulture);
        }
    }
}
