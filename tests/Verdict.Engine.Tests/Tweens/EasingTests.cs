/*
 * Samples Easing.Evaluate directly, with no scene or clock involved. Theories fed from the Ease
 * enum pin both ends, so a newly added curve is tested without editing them. The range test takes
 * the enum minus the Overshooting table. The remaining theories name their curves by hand, because
 * known midpoints, symmetry, overshoot and steady rise hold for some curves only.
 */
namespace Verdict.Engine.Tests.TweenService;

public class EasingTests
{
    /// <summary>
    /// Covers leaving the 0 to 1 range at either end: In curves dip below 0, Out curves rise past
    /// 1. A new curve that does either must be listed here, or the range test fails on it.
    /// </summary>
    private static readonly Ease[] Overshooting =
    [
        Ease.InBack, Ease.OutBack, Ease.InOutBack, Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, Ease.Spring,
    ];

    public static TheoryData<Ease> AllCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    public static TheoryData<Ease> CurvesWithoutOvershoot()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            if (Array.IndexOf(Overshooting, e) < 0)
            {
                data.Add(e);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // Compared without a tolerance, so a formula that only comes close to 0 or 1 at its ends
        // fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress a hair past the ends (float rounding of a tween's clock) still lands on the ends.
        Assert.Equal(0f, Easing.Evaluate(ease, -1e-6f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.000001f));
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_is_continuous_near_its_ends(Ease ease)
    {
        // A jump at either end would show as a visible pop when a tween starts or lands.
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        // The 0.01 margin leaves room for steep curves: InCirc is vertical at its end and gives
        // about 0.9955 here.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-5f), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Curves_pass_through_their_textbook_values(Ease ease, float t, float expected)
    {
        // InOutCubic at 0.25, for example, is 4 · 0.25³ = 0.0625, and OutBounce at 0.5 is 7.5625 ·
        // (0.5 − 6/11)² + 0.75 = 0.765625.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Theory]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_curves_are_half_way_at_half_time_and_point_symmetric(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 1e-5f);
        foreach (float t in new[] { 0.1f, 0.2f, 0.35f, 0.45f })
        {
            // Turning the curve half round its centre must give the same curve: InOutQuad is 0.02
            // at 0.1 and 0.98 at 0.9. Times below one half suffice, since 1 - t reaches the other
            // half.
            Assert.Equal(1f - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(ease, t), 1e-5f);
        }
    }

    [Theory]
    [MemberData(nameof(CurvesWithoutOvershoot))]
    public void Curves_without_overshoot_stay_between_start_and_end(Ease ease)
    {
        for (int i = 0; i <= 200; i++)
        {
            // Steps of 0.005 include both ends, and the bounds have no slack for rounding.
            Assert.InRange(Easing.Evaluate(ease, i / 200f), 0f, 1f);
        }
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.Spring)]
    public void Overshooting_curves_pass_the_end_on_the_way(Ease ease)
    {
        float highest = 0f;
        for (int i = 0; i <= 200; i++)
        {
            highest = MathF.Max(highest, Easing.Evaluate(ease, i / 200f));
        }

        // The 2 % margin keeps rounding noise from counting as overshoot; OutBack already reaches
        // 1.0877 at half time.
        Assert.True(highest > 1.02f, $"{ease} peaks at {highest}");
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutQuart)]
    [InlineData(Ease.InQuint)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutCirc)]
    public void Smooth_curves_never_move_backwards(Ease ease)
    {
        // Sampling starts at step 1 because the value at 0 is 0. Equal neighbours are allowed, as
        // a flat stretch can round to the same float.
        float previous = 0f;
        for (int i = 1; i <= 200; i++)
        {
            float now = Easing.Evaluate(ease, i / 200f);
            Assert.True(now >= previous, $"{ease} falls from {previous} to {now} at {i / 200f}");
            previous = now;
        }
    }
}
