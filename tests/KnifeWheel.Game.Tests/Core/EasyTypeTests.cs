/*
 * Checks the easing functions of EasyType and the lookup that picks one by LerpType. Curves maps
 * each member directly to its function, and Reference computes the same curve independently in
 * double precision; the sampled test compares the two and the lookup. Further tests pin what a
 * tolerance would hide: exact end points, the limits of the elastic curves, behaviour above 1, and
 * the order of rounding.
 */
using KnifeWheel.Game.Core;

namespace KnifeWheel.Game.Tests.Core;

public class EasyTypeTests
{
    /// <summary>
    /// Written out by hand rather than through MatchedLerpType, so that the lookup can be tested
    /// against it.
    /// </summary>
    private static readonly Dictionary<LerpType, Func<float, float>> Curves = new()
    {
        [LerpType.Liner] = EasyType.Liner,
        [LerpType.EaseInQuad] = EasyType.EaseInQuad,
        [LerpType.EaseOutQuad] = EasyType.EaseOutQuad,
        [LerpType.EaseInOutQuad] = EasyType.EaseInOutQuad,
        [LerpType.EaseInCubic] = EasyType.EaseInCubic,
        [LerpType.EaseOutCubic] = EasyType.EaseOutCubic,
        [LerpType.EaseInOutCubic] = EasyType.EaseInOutCubic,
        [LerpType.EaseInQuart] = EasyType.EaseInQuart,
        [LerpType.EaseOutQuart] = EasyType.EaseOutQuart,
        [LerpType.EaseInOutQuart] = EasyType.EaseInOutQuart,
        [LerpType.EaseInQuint] = EasyType.EaseInQuint,
        [LerpType.EaseOutQuint] = EasyType.EaseOutQuint,
        [LerpType.EaseInOutQuint] = EasyType.EaseInOutQuint,
        [LerpType.EaseInElastic] = EasyType.EaseInElastic,
        [LerpType.EaseOutElastic] = EasyType.EaseOutElastic,
        [LerpType.EaseInOutElastic] = EasyType.EaseInOutElastic,
    };

    // The same curves in their textbook forms, in double precision.
    private static double Reference(LerpType curve, double t)
    {
        // Distances from the end and from the middle, the points where the elastic out and in-out
        // formulas divide by zero.
        double u = t - 1;
        double s = t - 0.5;
        // The special cases are limits. For EaseInElastic near 0, sin(25t) is about 25t, so the
        // value tends to 1 - 0.04 × 25 = 0; EaseOutElastic tends to 0.04 × 25 = 1 at t = 1, and
        // both halves of the in-out curve meet at 0.01 × 50 = 0.5.
        return curve switch
        {
            LerpType.Liner => t,
            LerpType.EaseInQuad => Math.Pow(t, 2),
            LerpType.EaseOutQuad => 1 - Math.Pow(1 - t, 2),
            LerpType.EaseInOutQuad => t < 0.5 ? 2 * Math.Pow(t, 2) : 1 - 2 * Math.Pow(1 - t, 2),
            LerpType.EaseInCubic => Math.Pow(t, 3),
            LerpType.EaseOutCubic => 1 + Math.Pow(u, 3),
            LerpType.EaseInOutCubic => t < 0.5 ? 4 * Math.Pow(t, 3) : 1 + 4 * Math.Pow(u, 3),
            LerpType.EaseInQuart => Math.Pow(t, 4),
            LerpType.EaseOutQuart => 1 - Math.Pow(u, 4),
            LerpType.EaseInOutQuart => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - 8 * Math.Pow(u, 4),
            LerpType.EaseInQuint => Math.Pow(t, 5),
            LerpType.EaseOutQuint => 1 + Math.Pow(u, 5),
            LerpType.EaseInOutQuint => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 + 16 * Math.Pow(u, 5),
            LerpType.EaseInElastic => t == 0 ? 0 : 1 + 0.04 * (1 - 1 / t) * Math.Sin(25 * t),
            LerpType.EaseOutElastic => u == 0 ? 1 : 0.04 * t * Math.Sin(25 * u) / u,
            LerpType.EaseInOutElastic => s == 0 ? 0.5
                : s < 0 ? 0.01 * (1 / s + 2) * Math.Sin(50 * s)
                : 1 + 0.01 * (2 - 1 / s) * Math.Sin(50 * s),
            _ => throw new ArgumentOutOfRangeException(nameof(curve)),
        };
    }

    /// <summary>
    /// Seven samples for each curve. 1.02 and 1.1 lie past the end on purpose, since the functions
    /// do not clamp.
    /// </summary>
    public static TheoryData<LerpType, float> CurveSamples()
    {
        var data = new TheoryData<LerpType, float>();
        foreach (var curve in Enum.GetValues<LerpType>())
            foreach (var t in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1.1f, 1.02f })
                data.Add(curve, t);
        return data;
    }

    [Theory]
    [MemberData(nameof(CurveSamples))]
    public void Curve_matches_its_textbook_form_in_double(LerpType curve, float t)
    {
        // The float t widens to double without loss, so both sides work on the same input and the
        // difference is only arithmetic error.
        double expected = Reference(curve, t);
        float actual = Curves[curve](t);
        // The float constants and single-precision steps leave a few ulps; elastic sines amplify them a little.
        double tolerance = curve >= LerpType.EaseInElastic ? 1e-5 : 1e-6;
        // The wider tolerance is chosen by comparing enum values, so it depends on the elastic
        // members coming after all the polynomial ones.
        Assert.InRange(actual, expected - tolerance, expected + tolerance);
        // Exact equality: the lookup must call the same function, not an approximation of it.
        Assert.Equal(actual, EasyType.MatchedLerpType(curve, t));
    }

    [Fact]
    public void Every_curve_starts_exactly_at_0_and_ends_exactly_at_1()
    {
        foreach (var (curve, f) in Curves)
        {
            // Compared with == and no tolerance. Negative zero equals zero here, so EaseOutElastic
            // passes at 0.
            Assert.True(f(0f) == 0f, $"{curve}(0) = {f(0f)}");
            Assert.True(f(1f) == 1f, $"{curve}(1) = {f(1f)}");
        }
    }

    [Fact]
    public void Exact_values_of_the_polynomial_in_out_curves()
    {
        foreach (var f in new Func<float, float>[] { EasyType.EaseInOutQuad, EasyType.EaseInOutCubic, EasyType.EaseInOutQuart, EasyType.EaseInOutQuint })
            Assert.Equal(0.5f, f(0.5f));
        // 2 × 0.25² = 0.125, and by symmetry 1 - 0.125 = 0.875; both are exact in binary, so no
        // tolerance is needed.
        Assert.Equal(0.125f, EasyType.EaseInOutQuad(0.25f));
        Assert.Equal(0.875f, EasyType.EaseInOutQuad(0.75f));
    }

    [Fact]
    public void Elastic_curves_take_their_limits_where_the_formula_is_zero_over_zero()
    {
        Assert.Equal(0f, EasyType.EaseInElastic(0f));
        Assert.Equal(1f, EasyType.EaseOutElastic(1f));
        Assert.Equal(0.5f, EasyType.EaseInOutElastic(0.5f));

        // Approaching the limit points gives no NaN or blow-up.
        Assert.InRange(EasyType.EaseInElastic(1e-7f), -0.01f, 0.01f);
        // 1e-7 is more than one float step at 1 and at 0.5, so these arguments do not round back
        // to the limit point and the real formula runs.
        Assert.InRange(EasyType.EaseOutElastic(1f - 1e-7f), 0.99f, 1.01f);
        Assert.InRange(EasyType.EaseInOutElastic(0.5f + 1e-7f), 0.49f, 0.51f);
        Assert.InRange(EasyType.EaseInOutElastic(0.5f - 1e-7f), 0.49f, 0.51f);
    }

    [Fact]
    public void EaseOutElastic_at_zero_is_negative_zero()
    {
        // At t = 0 the factor is 0.04 × 0 / -1, a negative zero, and sin(-25) is positive, so the
        // sign survives the product. Equal treats both zeros alike, hence the separate sign check.
        float value = EasyType.EaseOutElastic(0f);
        Assert.Equal(0f, value);
        Assert.True(float.IsNegative(value));
    }

    [Fact]
    public void Values_above_one_follow_the_formulas_unclamped()
    {
        // For 1.02 the formula gives 0.04 × 1.02 / 0.02 × sin(0.5), about 0.978; for 1.1 the
        // quartic gives 1 - 8 × 0.1⁴ = 0.9992. A clamp would return 1 for both.
        Assert.InRange(EasyType.EaseOutElastic(1.02f), 0.975f, 0.985f);
        Assert.InRange(EasyType.EaseInOutQuart(1.1f), 0.99919f, 0.99921f);
        Assert.True(EasyType.EaseInQuad(1.5f) > 2f);
        Assert.True(EasyType.EaseOutQuad(1.5f) < 1f);
    }

    [Fact]
    public void Elastic_curves_use_float_argument_double_sine_float_factor_and_round_once()
    {
        // The prescribed mixed precision, step by step; a MathF.Sin or an all-double shortcut differs somewhere here.
        for (int i = 1; i < 2000; i++)
        {
            // Runs from just above 0 to about 1.18. Step 850 gives exactly 0.5 and step 1700
            // exactly 1, where the formulas would yield NaN; the conditions below skip them.
            float t = i / 1700f;
            // The factor is rounded to float before it meets the double sine. Folding it into the
            // expression in double would change the last bits and fail the exact comparison.
            float inFactor = 0.04f - 0.04f / t;
            Assert.Equal((float)(inFactor * Math.Sin(25f * t) + 1.0), EasyType.EaseInElastic(t));

            float u = t - 1f;
            if (u != 0f)
                Assert.Equal((float)(0.04f * t / u * Math.Sin(25f * u)), EasyType.EaseOutElastic(t));

            float s = t - 0.5f;
            if (s < 0f)
                Assert.Equal((float)((0.01f / s + 0.02f) * Math.Sin(50f * s)), EasyType.EaseInOutElastic(t));
            else if (s > 0f)
                Assert.Equal((float)((0.02f - 0.01f / s) * Math.Sin(50f * s) + 1.0), EasyType.EaseInOutElastic(t));
        }
    }

    /// <summary>
    /// Scans 10001 evenly spaced points and returns the argument and value of the lowest or
    /// highest. The strict comparison keeps the first of equal values, and the position is only as
    /// fine as the range divided by 10000.
    /// </summary>
    private static (float At, float Value) Extreme(Func<float, float> f, float from, float to, bool max)
    {
        (float At, float Value) best = (from, f(from));
        for (int i = 0; i <= 10000; i++)
        {
            float t = from + (to - from) * i / 10000f;
            float v = f(t);
            if (max ? v > best.Value : v < best.Value) best = (t, v);
        }
        return best;
    }

    [Fact]
    public void Elastic_shapes_match_the_reference_figures()
    {
        Assert.InRange(EasyType.EaseInElastic(0.05f), 0.27f, 0.29f);
        Assert.InRange(EasyType.EaseInElastic(0.1f), 0.77f, 0.79f);
        var overshoot = Extreme(EasyType.EaseInElastic, 0f, 1f, max: true);
        Assert.InRange(overshoot.Value, 1.17f, 1.19f);
        Assert.InRange(overshoot.At, 0.16f, 0.20f);

        // EaseOutElastic(t) equals 1 - EaseInElastic(1 - t), so the overshoot to about 1.18 near
        // 0.18 reappears as a dip to about -0.18 near 0.82.
        var dip = Extreme(EasyType.EaseOutElastic, 0f, 1f, max: false);
        Assert.InRange(dip.Value, -0.19f, -0.17f);
        Assert.InRange(dip.At, 0.80f, 0.84f);
        Assert.InRange(EasyType.EaseOutElastic(0.95f), 0.71f, 0.73f);

        // Away from the steep middle, each half swings about its own level.
        var firstLow = Extreme(EasyType.EaseInOutElastic, 0f, 0.45f, max: false);
        // This maximum lies at the end of the range, where the curve is already climbing towards
        // the middle, so moving 0.45 changes the figure.
        var firstHigh = Extreme(EasyType.EaseInOutElastic, 0f, 0.45f, max: true);
        var secondHigh = Extreme(EasyType.EaseInOutElastic, 0.55f, 1f, max: true);
        Assert.InRange(firstLow.Value, -0.10f, -0.08f);
        Assert.InRange(firstHigh.Value, 0.10f, 0.12f);
        Assert.InRange(secondHigh.Value, 1.08f, 1.10f);
        Assert.Equal(1f, EasyType.EaseInOutElastic(1f));
    }

    /// <summary>
    /// The last three values lie outside 0 to 15. They must return t itself without throwing or
    /// clamping, even for -0.5 and 1.7.
    /// </summary>
    [Theory]
    [InlineData(LerpType.Liner)]
    [InlineData((LerpType)(-1))]
    [InlineData((LerpType)16)]
    [InlineData((LerpType)int.MaxValue)]
    public void MatchedLerpType_passes_t_through_for_Liner_and_unknown_members(LerpType lerpType)
    {
        foreach (var t in new[] { -0.5f, 0f, 0.3f, 1f, 1.7f })
            Assert.Equal(t, EasyType.MatchedLerpType(lerpType, t));
    }

    [Fact]
    public void MatchedLerpType_selects_the_curve_of_the_same_value()
    {
        // The samples avoid 0, 0.5 and 1, where many curves share a value and a wrong choice would
        // go unnoticed.
        foreach (var (curve, f) in Curves)
            foreach (var t in new[] { 0.1f, 0.33f, 0.6f, 0.9f })
                Assert.Equal(f(t), EasyType.MatchedLerpType(curve, t));
        // Distinct curves really differ, so a mix-up in the dispatch would show above.
        Assert.Equal(16, Curves.Values.Select(f => f(0.33f)).Distinct().Count());
    }
}
