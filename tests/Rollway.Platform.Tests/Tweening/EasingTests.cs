/*
 * Checks the easing curves as pure functions of progress from 0 to 1, without a game or a tween.
 * One theory runs over the whole enum for the end points, another compares chosen curves with
 * hand-computed values. The last two sample curves densely: one wants an overshoot on the expected
 * side, the other wants no step backwards.
 */
using Rollway.Platform.Tweening;

namespace Rollway.Platform.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Reads the enum at run time, so an ease added to it is tested at its ends without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            d.Add(e);
        }
        return d;
    }

    /// <summary>A curve that misses 0 or 1 at its ends leaves every tween that uses it short of (or past) its target.</summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // The ends must match exactly; the two samples just inside them catch a curve that jumps
        // next to its end, with a band wide enough for a slight overshoot.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.1f, 0.1f);
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.9f, 1.1f);
    }

    /// <summary>
    /// The values follow from the formulas: OutQuad at 0.5 is 1 - 0.5² = 0.75, InExpo is 2^(10·0.5
    /// - 10) = 0.03125, and OutBounce at 1/2.75 is its first touch of 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289323f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397461f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Known_midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.InBack, true)]
    [InlineData(Ease.OutBack, false)]
    [InlineData(Ease.OutElastic, false)]
    [InlineData(Ease.InElastic, true)]
    public void Back_and_elastic_overshoot_on_their_side(Ease ease, bool belowZero)
    {
        bool overshoots = false;
        // Samples 0.01 to 0.99 and leaves out the ends; a single sample beyond the limit is
        // enough.
        for (int i = 1; i < 100; i++)
        {
            float v = Easing.Evaluate(ease, i / 100f);
            overshoots |= belowZero ? v < 0f : v > 1f;
        }
        Assert.True(overshoots);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    public void Plain_curves_never_go_back(Ease ease)
    {
        float last = 0f;
        for (int i = 1; i <= 200; i++)
        {
            float v = Easing.Evaluate(ease, i / 200f);
            // The small tolerance lets float rounding on flat stretches pass while a real fall
            // fails.
            Assert.True(v >= last - 1e-6f, $"{ease} fell from {last} to {v} at {i / 200f}");
            last = v;
        }
    }
}
