using System.Globalization;
using System.Numerics;
using Korvane.AR;
using Korvane.Engine;

namespace Korvane.Identification;

/// <summary>
/// The state-machine action that classes the colour at one point of a colouring page (reference
/// pixels, y from the top): dark or not, or the nearest of its test colours, and sends its event
/// when the answer is "dark" or "the second test colour".
/// </summary>
public sealed class EvaluateColor
{
    public bool RGB { get; set; } = true;

    public bool TestDark { get; set; }

    public bool OutBool { get; private set; }

    public Color OutColor { get; private set; }

    public Vector2 PixelTest { get; set; }

    /// <summary>The event sent to the machine when <see cref="OutBool"/> holds.</summary>
    public string? OutEvent { get; set; }

    public IReadOnlyList<Color> TestColors { get; set; } = [];

    /// <summary>Sends an event to the owning machine; logged while there is no state-machine runtime.</summary>
    public Action<string>? SendEvent { get; set; }

    public TargetBehaviour? Target { get; set; }

    /// <summary>Luminance of a dark colour: below this.</summary>
    public const float DarkBelow = 0.3f;

    public void Reset()
    {
        RGB = true;
        PixelTest = Vector2.Zero;
    }

    public void OnCreate(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Target = owner.GetComponentInParent<TargetBehaviour>(includeInactive: true);
    }

    public void OnUpdate()
    {
        if (Target is null || TextureTransformer.Instance.LookupColorAtPixel(PixelTest, Target, reverseVert: true) is not { } color)
        {
            return;
        }

        OutColor = Target.WhiteBalancer is { } balancer ? balancer.BalanceColor(color) : color;
        int result;
        if (TestDark)
        {
            var luminance = (0.29f * OutColor.R) + (0.59f * OutColor.G) + (0.12f * OutColor.B);
            Log.Info(luminance.ToString(CultureInfo.InvariantCulture));
            result = luminance < DarkBelow ? 1 : 0;
        }
        else
        {
            result = RGB ? ZelMarkDecoder.TestAgainstAllColorsRGB(OutColor, TestColors) : ZelMarkDecoder.TestAgainstAllColors(OutColor, TestColors);
        }

        OutBool = result == 1;
        if (OutBool && !string.IsNullOrEmpty(OutEvent))
        {
            if (SendEvent is { } send)
            {
                send(OutEvent);
            }
            else
            {
                Log.Info("[EvaluateColor] " + OutEvent + ": no state-machine runtime in this build to send it to");
            }
        }
    }
}
