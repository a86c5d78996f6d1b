/*
 * Checks the easing functions against a second set of formulas kept in a table keyed by
 * EasingType. Each formula maps a time from 0 to 1 onto the unit curve, and the tests compare it
 * with Easing.Ease to four decimals. Separate tests cover the end points, the form with start,
 * change and duration, durations of zero or less, and curves that leave the unit range. A new
 * EasingType member needs a formula here and a higher expected count, or the tests fail.
 */
namespace Korvane.Engine.Tests;

public class EasingTests
{
    private const double C1 = 1.70158;
    /// <summary>
    /// Used by EaseInOutBack. Both halves give 0.5 at t = 0.5 whatever its value, so the curve has
    /// no jump there.
    /// </summary>
    private const double C2 = C1 * 1.525;
    /// <summary>
    /// One more than C1, so that EaseInBack ends at C3 - C1 = 1.
    /// </summary>
    private const double C3 = C1 + 1;
    /// <summary>
    /// Turns the 0.75 shift in EaseOutElastic into a quarter turn: at t = 0 the sine is -1, and
    /// adding 1 gives 0.
    /// </summary>
    private const double C4 = 2 * Math.PI / 3;
    /// <summary>
    /// Does the same for the 1.125 shift in EaseInOutElastic: at t = 0.5 the sine is -1 and both
    /// halves give 0.5.
    /// </summary>
    private const double C5 = 2 * Math.PI / 4.5;

    // Each curve in its closed unit form (0 at 0, 1 at 1), written independently of the b/c/d form.
    private static readonly Dictionary<EasingType, Func<double, double>> Formulas = new()
    {
        [EasingType.Linear] = t => t,
        [EasingType.EaseInQuad] = t => t * t,
        [EasingType.EaseOutQuad] = t => 1 - ((1 - t) * (1 - t)),
        [EasingType.EaseInOutQuad] = t => t < 0.5 ? 2 * t * t : 1 - (Math.Pow((-2 * t) + 2, 2) / 2),
        [EasingType.EaseInCubic] = t => t * t * t,
        [EasingType.EaseOutCubic] = t => 1 - Math.Pow(1 - t, 3),
        [EasingType.EaseInOutCubic] = t => t < 0.5 ? 4 * t * t * t : 1 - (Math.Pow((-2 * t) + 2, 3) / 2),
        [EasingType.EaseInQuart] = t => Math.Pow(t, 4),
        [EasingType.EaseOutQuart] = t => 1 - Math.Pow(1 - t, 4),
        [EasingType.EaseInOutQuart] = t => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - (Math.Pow((-2 * t) + 2, 4) / 2),
        [EasingType.EaseInQuint] = t => Math.Pow(t, 5),
        [EasingType.EaseOutQuint] = t => 1 - Math.Pow(1 - t, 5),
        [EasingType.EaseInOutQuint] = t => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - (Math.Pow((-2 * t) + 2, 5) / 2),
        [EasingType.EaseInSine] = t => 1 - Math.Cos(t * Math.PI / 2),
        [EasingType.EaseOutSine] = t => Math.Sin(t * Math.PI / 2),
        [EasingType.EaseInOutSine] = t => -(Math.Cos(Math.PI * t) - 1) / 2,
        [EasingType.EaseInCirc] = t => 1 - Math.Sqrt(1 - (t * t)),
        [EasingType.EaseOutCirc] = t => Math.Sqrt(1 - Math.Pow(t - 1, 2)),
        [EasingType.EaseInOutCirc] = t => t < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * t, 2))) / 2 : (Math.Sqrt(1 - Math.Pow((-2 * t) + 2, 2)) + 1) / 2,
        [EasingType.EaseInElastic] = t => -Math.Pow(2, (10 * t) - 10) * Math.Sin(((t * 10) - 10.75) * C4),
        [EasingType.EaseOutElastic] = t => (Math.Pow(2, -10 * t) * Math.Sin(((t * 10) - 0.75) * C4)) + 1,
        [EasingType.EaseInOutElastic] = t => t < 0.5
            ? -(Math.Pow(2, (20 * t) - 10) * Math.Sin(((20 * t) - 11.125) * C5)) / 2
            : (Math.Pow(2, (-20 * t) + 10) * Math.Sin(((20 * t) - 11.125) * C5) / 2) + 1,
        [EasingType.EaseInBack] = t => (C3 * t * t * t) - (C1 * t * t),
        [EasingType.EaseOutBack] = t => 1 + (C3 * Math.Pow(t - 1, 3)) + (C1 * Math.Pow(t - 1, 2)),
        [EasingType.EaseInOutBack] = t => t < 0.5
            ? Math.Pow(2 * t, 2) * (((C2 + 1) * 2 * t) - C2) / 2
            : ((Math.Pow((2 * t) - 2, 2) * (((C2 + 1) * ((t * 2) - 2)) + C2)) + 2) / 2,
        [EasingType.EaseInBounce] = t => 1 - Bounce(1 - t),
        [EasingType.EaseOutBounce] = Bounce,
        [EasingType.EaseInOutBounce] = t => t < 0.5 ? (1 - Bounce(1 - (2 * t))) / 2 : (1 + Bounce((2 * t) - 1)) / 2,
    };

    /// <summary>
    /// Pairs each curve with five times. They fall on both sides of the 0.5 split, and 0.5 itself
    /// takes the second half. They also reach all four arms of Bounce: 0.1 and 0.25 the first, then
    /// 0.5, 0.8 and 0.95 one each.
    /// </summary>
    public static TheoryData<EasingType, float> CurvesAtPoints()
    {
        var data = new TheoryData<EasingType, float>();
        foreach (var type in Enum.GetValues<EasingType>())
        {
            foreach (var t in new[] { 0.1f, 0.25f, 0.5f, 0.8f, 0.95f })
            {
                data.Add(type, t);
            }
        }

        return data;
    }

    /// <summary>
    /// Four parabolas joined end to end, with the arms tried in order. Since N is D squared, the
    /// first reaches exactly 1 at t = 1 / D, where the second also gives 1.
    /// </summary>
    private static double Bounce(double t)
    {
        const double N = 7.5625;
        const double D = 2.75;
        // The assignment inside an arm shifts t before the second factor reads it, so the shifted
        // value is squared. For t = 0.5 the second arm gives t = -0.04545, then 7.5625 * 0.002066
        // + 0.75 = 0.765625.
        return t switch
        {
            < 1 / D => N * t * t,
            < 2 / D => (N * (t -= 1.5 / D) * t) + 0.75,
            < 2.5 / D => (N * (t -= 2.25 / D) * t) + 0.9375,
            _ => (N * (t -= 2.625 / D) * t) + 0.984375,
        };
    }

    [Theory]
    [MemberData(nameof(CurvesAtPoints))]
    public void Every_curve_follows_its_formula(EasingType type, float t)
    {
        Assert.Equal(Formulas[type](t), Easing.Ease(type, t), 4);
    }

    /// <summary>
    /// The ends are compared with plain 0 and 1, not with the table, because some elastic formulas
    /// miss them slightly: EaseInElastic gives about -0.0005 at 0 and EaseOutElastic about 1.0005
    /// at 1, too far off for four decimals.
    /// </summary>
    [Fact]
    public void Every_curve_named_has_a_formula_and_runs_from_0_to_1()
    {
        Assert.Equal(28, Enum.GetValues<EasingType>().Length);
        foreach (var type in Enum.GetValues<EasingType>())
        {
            Assert.True(Formulas.ContainsKey(type), type.ToString());
            Assert.Equal(0f, Easing.Ease(type, 0f), 4);
            Assert.Equal(1f, Easing.Ease(type, 1f), 4);
        }
    }

    /// <summary>
    /// The rows list duration before start and change, while Ease takes t, b, c, d. Here c is the
    /// change, not the end value: in the first row t / d = 0.25, the curve gives 0.4375, and the
    /// result is 10 - 4 * 0.4375 = 8.25.
    /// </summary>
    [Theory]
    [InlineData(EasingType.EaseOutQuad, 0.5f, 2f, 10f, -4f)]
    [InlineData(EasingType.EaseInOutElastic, 0.9f, 3f, 1f, 5f)]
    [InlineData(EasingType.EaseOutBounce, 0.3f, 1f, 0f, 2f)]
    [InlineData(EasingType.EaseInBack, 1.2f, 2f, -1f, 3f)]
    public void The_full_form_is_the_unit_curve_moved_and_stretched(EasingType type, float t, float d, float b, float c)
    {
        Assert.Equal(b + (c * Formulas[type](t / d)), Easing.Ease(type, t, b, c, d), 4);
    }

    /// <summary>
    /// The end value is start plus change, 3 + 4 = 7, whatever the time. It is compared exactly,
    /// since no curve should be evaluated and no division by d made.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_nothing_gives_the_end_value(float d)
    {
        foreach (var type in Enum.GetValues<EasingType>())
        {
            Assert.Equal(7f, Easing.Ease(type, 0.5f, 3f, 4f, d));
        }
    }

    [Fact]
    public void Overshooting_curves_leave_the_unit_range_between_the_ends()
    {
        // By the formulas these three give about 1.088, -0.080 and 1.25, so clamping results to
        // 0..1 would break them.
        Assert.True(Easing.Ease(EasingType.EaseOutBack, 0.5f) > 1f);
        Assert.True(Easing.Ease(EasingType.EaseInBack, 0.3f) < 0f);
        Assert.True(Easing.Ease(EasingType.EaseOutElastic, 0.1f) > 1f);
    }
}
