/*
 * Pins down the curves that Easing.Evaluate gives for a progress t between 0 and 1. The ends are
 * checked for each Ease value, with the list taken from the enum itself, while the shape in
 * between is checked by sample values and by the symmetry within an in, out and in-out family. The
 * last test covers input outside the range.
 */
using Busline.Engine.Tweening;

namespace Busline.Engine.Tests.Tweening;

/// <summary>
/// TweenTests carries the same collection name, so xUnit does not run the two classes side by side.
/// </summary>
[Collection("World")]
public class EasingTests
{
    /// <summary>
    /// Reading the enum means that a newly added ease is checked at its ends without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void StartsAtExactlyZero_EndsAtExactlyOne_AndApproachesBothEndsSmoothly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // A curve that only reaches its ends because they are pinned would jump next to them.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // The 0.01 leaves room for curves that are steep at an end: one millionth in,
        // ease-out-circ is already near sqrt(2e-6) = 0.0014.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The numbers follow from the usual formulas: ease-out-quint at 0.5 is 1 - 0.5^5 = 0.96875,
    /// and ease-in-out-quad at 0.25 is 2 * 0.25^2 = 0.125. Bounce has two samples because 0.5 and
    /// 0.9 fall in different arcs.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(Ease.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.EaseInOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseOutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseInOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.EaseInBack, 0.5f, -0.0876975f)]     // dips below the start before it goes
    [InlineData(Ease.EaseOutBack, 0.5f, 1.0876975f)]     // overshoots the end before it settles
    [InlineData(Ease.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.EaseOutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.EaseOutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.EaseInOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInOutElastic, 0.5f, 0.5f)]
    public void HasTheKnownShape(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5);
    }

    [Theory]
    [InlineData(Ease.EaseInSine, Ease.EaseOutSine, Ease.EaseInOutSine)]
    [InlineData(Ease.EaseInQuad, Ease.EaseOutQuad, Ease.EaseInOutQuad)]
    [InlineData(Ease.EaseInCubic, Ease.EaseOutCubic, Ease.EaseInOutCubic)]
    [InlineData(Ease.EaseInQuart, Ease.EaseOutQuart, Ease.EaseInOutQuart)]
    [InlineData(Ease.EaseInQuint, Ease.EaseOutQuint, Ease.EaseInOutQuint)]
    [InlineData(Ease.EaseInCirc, Ease.EaseOutCirc, Ease.EaseInOutCirc)]
    [InlineData(Ease.EaseInExpo, Ease.EaseOutExpo, Ease.EaseInOutExpo)]
    [InlineData(Ease.EaseInBack, Ease.EaseOutBack, Ease.EaseInOutBack)]
    [InlineData(Ease.EaseInBounce, Ease.EaseOutBounce, Ease.EaseInOutBounce)]
    [InlineData(Ease.EaseInElastic, Ease.EaseOutElastic, Ease.EaseInOutElastic)]
    public void OutMirrorsIn_AndInOutIsPointSymmetric(Ease easeIn, Ease easeOut, Ease easeInOut)
    {
        foreach (float t in new[] { 0.1f, 0.3f, 0.45f, 0.6f, 0.85f })
        {
            // For quad at t = 0.3, the in curve at 0.7 is 0.49, so the out curve must give 0.51.
            Assert.Equal(1f - Easing.Evaluate(easeIn, 1f - t), Easing.Evaluate(easeOut, t), 1e-5);
            // The in-out curve is symmetric about (0.5, 0.5): quad gives 0.18 at 0.3 and 0.82 at
            // 0.7, which add up to 1.
            Assert.Equal(1f, Easing.Evaluate(easeInOut, t) + Easing.Evaluate(easeInOut, 1f - t), 1e-5);
        }
    }

    [Fact]
    public void OutsideZeroToOne_IsHeldAtTheEnds()
    {
        // The back curves leave the 0 to 1 range on their own, so limiting t, not the result, is
        // what has to hold them here.
        Assert.Equal(0f, Easing.Evaluate(Ease.EaseOutBack, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(Ease.EaseInBack, 1.5f));
        // NaN fails ordinary comparisons and can slip through a plain clamp, so it is pinned to
        // the start value.
        Assert.Equal(0f, Easing.Evaluate(Ease.Linear, float.NaN));
    }
}
