/*
 * Checks the easing curves by calling Easing.Evaluate directly, with no world or tween involved.
 * BuiltIn feeds the end point and continuity tests from the enum itself, so a new built-in ease is
 * covered by both without editing them. Known_values adds hand-picked points that tell one curve
 * from another.
 */
using Quarrox.Engine.Tweens;

namespace Quarrox.Engine.Tests.Tweens;

public class EasingTests
{
    public static TheoryData<Ease> BuiltIn()
    {
        var data = new TheoryData<Ease>();
        // Custom is left out because it names no fixed curve that could be evaluated from the enum
        // value alone.
        foreach (var e in Enum.GetValues<Ease>())
            if (e != Ease.Custom) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void Every_built_in_ease_starts_at_zero_and_ends_at_one_exactly(Ease ease)
    {
        // Compared without tolerance: a curve ending at 0.9999 would leave a tween just short of
        // its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out of range progress is pinned, not extrapolated.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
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
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void Known_values(Ease ease, float t, float expected)
    {
        // Compared to five decimals. In and out forms mirror each other, so InBounce at 0.5 is 1 -
        // 0.765625 = 0.234375.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void Every_built_in_ease_is_continuous(Ease ease)
    {
        // A wrong branch boundary (bounce, in-out) shows up as a jump between neighbouring samples.
        float prev = Easing.Evaluate(ease, 0f);
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            // Samples lie 0.001 apart, so the limit of 0.05 allows slopes up to about 50 and still
            // catches a step between branches.
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps from {prev} to {v} at {i / 1000f}");
            prev = v;
        }
    }
}
