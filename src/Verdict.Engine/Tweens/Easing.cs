namespace Verdict.Engine;

/// <summary>
/// The curve a tween follows from its start (0) to its end (1). "In" curves start slowly,
/// "Out" curves end slowly, "InOut" curves do both. The Back, Elastic and <see cref="Spring"/>
/// curves overshoot on the way; every curve starts at exactly 0 and ends
/// at exactly 1. A tween that names no curve uses <see cref="Easing.Default"/> (<see cref="OutQuad"/>).
/// </summary>
public enum Ease
{
    /// <summary>Constant speed: doors, lifts, movers and rotators of the buildings use it.</summary>
    Linear,

    InQuad,

    /// <summary>Decelerates to the end; the default curve.</summary>
    OutQuad,

    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,

    /// <summary>Pulls back a little before moving forward.</summary>
    InBack,

    /// <summary>Overshoots the end a little and comes back.</summary>
    OutBack,

    InOutBack,

    /// <summary>Wobbles with growing swing before leaving.</summary>
    InElastic,

    /// <summary>Overshoots and wobbles into place.</summary>
    OutElastic,

    InOutElastic,
    InBounce,

    /// <summary>Bounces into place like a dropped ball.</summary>
    OutBounce,

    InOutBounce,

    /// <summary>Shoots past the end and settles in damped swings.</summary>
    Spring,
}

/// <summary>Evaluates <see cref="Ease"/> curves. Allocation-free; safe to call every frame.</summary>
public static class Easing
{
    /// <summary>The curve of a tween that names none: <see cref="Ease.OutQuad"/>.</summary>
    public const Ease Default = Ease.OutQuad;

    // Overshoot of the Back curves: about 10 % past the end.
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;

    // Length of one swing of the Elastic curves, as a fraction of the tween.
    private const float ElasticPeriod = 0.3f;

    // The Bounce curves: four parabolic hops, each lower than the one before, the last landing on 1.
    private const float BounceHop = 7.5625f;
    private const float BounceWidth = 2.75f;

    /// <summary>
    /// The eased fraction for a linear progress <paramref name="t"/>: 0 at t = 0 and 1 at t = 1
    /// for every curve. Progress outside 0..1 is clamped.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Clamping pins the end points exactly, so a tween lands on its target whatever the curve.
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => Out(t, static u => u * u),
            Ease.InOutQuad => InOut(t, static u => u * u),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => Out(t, static u => u * u * u),
            Ease.InOutCubic => InOut(t, static u => u * u * u),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => Out(t, static u => u * u * u * u),
            Ease.InOutQuart => InOut(t, static u => u * u * u * u),
            Ease.InQuint => t * t * t * t * t,
            Ease.OutQuint => Out(t, static u => u * u * u * u * u),
            Ease.InOutQuint => InOut(t, static u => u * u * u * u * u),
            Ease.InSine => InSine(t),
            Ease.OutSine => Out(t, InSine),
            Ease.InOutSine => InOut(t, InSine),
            Ease.InExpo => InExpo(t),
            Ease.OutExpo => Out(t, InExpo),
            Ease.InOutExpo => InOut(t, InExpo),
            Ease.InCirc => InCirc(t),
            Ease.OutCirc => Out(t, InCirc),
            Ease.InOutCirc => InOut(t, InCirc),
            Ease.InBack => InBack(t, BackOvershoot),
            Ease.OutBack => Out(t, static u => InBack(u, BackOvershoot)),
            Ease.InOutBack => InOut(t, static u => InBack(u, BackOvershootInOut)),
            Ease.InElastic => InElastic(t),
            Ease.OutElastic => Out(t, InElastic),
            Ease.InOutElastic => InOut(t, InElastic),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) * 0.5f : (1f + OutBounce((2f * t) - 1f)) * 0.5f,
            Ease.Spring => Spring(t),
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an easing curve"),
        };
    }

    // Every Out curve is its In curve played backwards, and every InOut curve is the In curve on
    // the first half and the Out curve on the second; building them that way keeps the three
    // members of a family consistent by construction. The lambdas are static, so no closure is
    // allocated per call.
    private static float Out(float t, Func<float, float> inCurve) => 1f - inCurve(1f - t);

    private static float InOut(float t, Func<float, float> inCurve) =>
        t < 0.5f ? inCurve(2f * t) * 0.5f : 1f - (inCurve(2f - (2f * t)) * 0.5f);

    private static float InSine(float t) => 1f - MathF.Cos(t * MathF.PI * 0.5f);

    // The plain exponential never quite reaches 0; dropping its value at t = 0 (2^-10) keeps the
    // curve continuous enough and exact at the ends.
    private static float InExpo(float t) => t <= 0f ? 0f : (MathF.Pow(2f, 10f * (t - 1f)) - 0.0009765625f) / (1f - 0.0009765625f);

    private static float InCirc(float t) => 1f - MathF.Sqrt(MathF.Max(0f, 1f - (t * t)));

    private static float InBack(float t, float overshoot) => t * t * (((overshoot + 1f) * t) - overshoot);

    private static float InElastic(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return t <= 0f ? 0f : 1f;
        }

        // Swings of a sine inside an exponential envelope that grows to 1 at the end.
        return -MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - (ElasticPeriod / 4f)) * (2f * MathF.PI) / ElasticPeriod);
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / BounceWidth)
        {
            return BounceHop * t * t;
        }

        if (t < 2f / BounceWidth)
        {
            t -= 1.5f / BounceWidth;
            return (BounceHop * t * t) + 0.75f;
        }

        if (t < 2.5f / BounceWidth)
        {
            t -= 2.25f / BounceWidth;
            return (BounceHop * t * t) + 0.9375f;
        }

        t -= 2.625f / BounceWidth;
        return (BounceHop * t * t) + 0.984375f;
    }

    private static float Spring(float t)
    {
        // A swing that fades with the cube of the remaining time: about 20 % past the end at 0.4,
        // settled at 1.
        float remaining = 1f - t;
        return 1f - (remaining * remaining * remaining * MathF.Cos(t * MathF.PI * 2.5f));
    }
}
