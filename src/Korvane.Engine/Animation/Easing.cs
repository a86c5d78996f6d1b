namespace Korvane.Engine;

/// <summary>
/// The classic easing equations: a value that starts at <c>b</c> and changes by <c>c</c> over a
/// duration <c>d</c>, read at elapsed time <c>t</c>. <see cref="Ease(EasingType, float)"/> is the
/// unit form (b = 0, c = 1, d = 1). Elastic and back curves overshoot the 0–1 range on purpose;
/// callers that must stay inside it clamp. A duration of zero or less gives the end value, and
/// nothing here returns NaN for finite arguments.
/// </summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;

    /// <summary>The curve at <paramref name="t"/> (0–1 is the curve's span; values outside are not clamped).</summary>
    public static float Ease(EasingType type, float t) => Ease(type, t, 0f, 1f, 1f);

    /// <summary>The curve from <paramref name="b"/> by <paramref name="c"/> over <paramref name="d"/>, at time <paramref name="t"/>.</summary>
    public static float Ease(EasingType type, float t, float b, float c, float d)
    {
        if (!(d > 0f) || float.IsNaN(t))
        {
            return b + c;
        }

        var x = t / d;
        return type switch
        {
            EasingType.EaseInQuad => (c * x * x) + b,
            EasingType.EaseOutQuad => (-c * x * (x - 2f)) + b,
            EasingType.EaseInOutQuad => InOut(x, b, c, 2),
            EasingType.EaseInCubic => (c * Power(x, 3)) + b,
            EasingType.EaseOutCubic => (c * (Power(x - 1f, 3) + 1f)) + b,
            EasingType.EaseInOutCubic => InOut(x, b, c, 3),
            EasingType.EaseInQuart => (c * Power(x, 4)) + b,
            EasingType.EaseOutQuart => (-c * (Power(x - 1f, 4) - 1f)) + b,
            EasingType.EaseInOutQuart => InOut(x, b, c, 4),
            EasingType.EaseInQuint => (c * Power(x, 5)) + b,
            EasingType.EaseOutQuint => (c * (Power(x - 1f, 5) + 1f)) + b,
            EasingType.EaseInOutQuint => InOut(x, b, c, 5),
            EasingType.EaseInSine => (-c * MathF.Cos(x * (MathF.PI / 2f))) + c + b,
            EasingType.EaseOutSine => (c * MathF.Sin(x * (MathF.PI / 2f))) + b,
            EasingType.EaseInOutSine => (-c / 2f * (MathF.Cos(MathF.PI * x) - 1f)) + b,
            EasingType.EaseInCirc => (-c * (Root(1f - (x * x)) - 1f)) + b,
            EasingType.EaseOutCirc => (c * Root(1f - ((x - 1f) * (x - 1f)))) + b,
            EasingType.EaseInOutCirc => InOutCirc(x, b, c),
            EasingType.EaseInElastic => InElastic(x, b, c, d),
            EasingType.EaseOutElastic => OutElastic(x, b, c, d),
            EasingType.EaseInOutElastic => InOutElastic(x, b, c, d),
            EasingType.EaseInBack => (c * x * x * (((BackOvershoot + 1f) * x) - BackOvershoot)) + b,
            EasingType.EaseOutBack => (c * (((x - 1f) * (x - 1f) * (((BackOvershoot + 1f) * (x - 1f)) + BackOvershoot)) + 1f)) + b,
            EasingType.EaseInOutBack => InOutBack(x, b, c),
            EasingType.EaseInBounce => c - OutBounce(1f - x, c) + b,
            EasingType.EaseOutBounce => OutBounce(x, c) + b,
            EasingType.EaseInOutBounce => x < 0.5f
                ? ((c - OutBounce(1f - (x * 2f), c)) * 0.5f) + b
                : (OutBounce((x * 2f) - 1f, c) * 0.5f) + (c * 0.5f) + b,
            _ => (c * x) + b,
        };
    }

    private static float Power(float u, int n)
    {
        var result = u;
        for (var i = 1; i < n; i++)
        {
            result *= u;
        }

        return result;
    }

    // Outside the curve's span a circle has no height; keep the result finite.
    private static float Root(float u) => MathF.Sqrt(MathF.Max(u, 0f));

    /// <summary>The power curves' in-out form: the in curve on the first half, mirrored on the second.</summary>
    private static float InOut(float x, float b, float c, int n)
    {
        var u = x * 2f;
        if (u < 1f)
        {
            return (c / 2f * Power(u, n)) + b;
        }

        // Even powers mirror with a sign change, odd ones without: 2 - |u - 2|^n for both.
        return (c / 2f * (2f - MathF.Abs(Power(u - 2f, n)))) + b;
    }

    private static float InOutCirc(float x, float b, float c)
    {
        var u = x * 2f;
        if (u < 1f)
        {
            return (-c / 2f * (Root(1f - (u * u)) - 1f)) + b;
        }

        u -= 2f;
        return (c / 2f * (Root(1f - (u * u)) + 1f)) + b;
    }

    private static float InOutBack(float x, float b, float c)
    {
        const float S = BackInOutOvershoot;
        var u = x * 2f;
        if (u < 1f)
        {
            return (c / 2f * (u * u * (((S + 1f) * u) - S))) + b;
        }

        u -= 2f;
        return (c / 2f * ((u * u * (((S + 1f) * u) + S)) + 2f)) + b;
    }

    private static float InElastic(float x, float b, float c, float d)
    {
        if (x <= 0f)
        {
            return b;
        }

        if (x >= 1f)
        {
            return b + c;
        }

        var p = d * 0.3f;
        var s = p / 4f;
        var u = x - 1f;
        return -(c * MathF.Pow(2f, 10f * u) * MathF.Sin(((u * d) - s) * (2f * MathF.PI) / p)) + b;
    }

    private static float OutElastic(float x, float b, float c, float d)
    {
        if (x <= 0f)
        {
            return b;
        }

        if (x >= 1f)
        {
            return b + c;
        }

        var p = d * 0.3f;
        var s = p / 4f;
        return (c * MathF.Pow(2f, -10f * x) * MathF.Sin(((x * d) - s) * (2f * MathF.PI) / p)) + c + b;
    }

    private static float InOutElastic(float x, float b, float c, float d)
    {
        if (x <= 0f)
        {
            return b;
        }

        var u = x * 2f;
        if (u >= 2f)
        {
            return b + c;
        }

        var p = d * (0.3f * 1.5f);
        var s = p / 4f;
        u -= 1f;
        if (u < 0f)
        {
            return (-0.5f * (c * MathF.Pow(2f, 10f * u) * MathF.Sin(((u * d) - s) * (2f * MathF.PI) / p))) + b;
        }

        return (c * MathF.Pow(2f, -10f * u) * MathF.Sin(((u * d) - s) * (2f * MathF.PI) / p) * 0.5f) + c + b;
    }

    private static float OutBounce(float x, float c)
    {
        const float K = 7.5625f;
        if (x < 1f / 2.75f)
        {
            return c * (K * x * x);
        }

        if (x < 2f / 2.75f)
        {
            x -= 1.5f / 2.75f;
            return c * ((K * x * x) + 0.75f);
        }

        if (x < 2.5f / 2.75f)
        {
            x -= 2.25f / 2.75f;
            return c * ((K * x * x) + 0.9375f);
        }

        x -= 2.625f / 2.75f;
        return c * ((K * x * x) + 0.984375f);
    }
}
