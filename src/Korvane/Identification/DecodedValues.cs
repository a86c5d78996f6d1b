using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// The last value the printed copy was identified by, whether a colour mark or a QR code gave it:
/// what scripted sessions and diagnostics ask for. One per world, in its service registry.
/// </summary>
public sealed class DecodedValues
{
    private DecodedValues()
    {
    }

    /// <summary>The last value read; null until one is.</summary>
    public string? Last { get; private set; }

    /// <summary>"zelmark" or "qr": what read <see cref="Last"/>.</summary>
    public string? Source { get; private set; }

    public static DecodedValues For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static _ => new DecodedValues());
    }

    public void Record(string value, string source)
    {
        Last = value;
        Source = source;
    }
}
