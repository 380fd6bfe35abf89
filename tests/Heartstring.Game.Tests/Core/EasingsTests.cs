/*
 * Checks the easing functions against values worked out from their formulas, with special care at
 * the branch limits of the bounce, and tries the small extensions that switch objects and replace
 * one vector component.
 */
using System.Numerics;

namespace Heartstring.Game.Tests.Core;

public class EasingsTests
{
    /// <summary>
    /// At 0.2 the bounce is in its first branch, 7.5625 * 0.04 = 0.3025. The elastic ease ends
    /// 1/2048 above 1, which five decimals do show. An undefined value such as 99 returns x
    /// unchanged, as easeNone does.
    /// </summary>
    [Theory]
    [InlineData(EaseType.easeInOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.easeInOutSine, 0f, 0f)]
    [InlineData(EaseType.easeOutBounce, 1f, 1f)]
    [InlineData(EaseType.easeOutBounce, 0.2f, 7.5625f * 0.04f)]
    [InlineData(EaseType.easeOutElastic, 1f, 1f + 1f / 2048f)]
    [InlineData(EaseType.easeNone, 0.37f, 0.37f)]
    [InlineData((EaseType)99, 0.37f, 0.37f)]
    public void Eases_give_their_formula_values(EaseType ease, float x, float expected)
    {
        Assert.Equal(expected, EasingsHelper.EaseValue(x, ease), 5);
    }

    [Fact]
    public void Bounce_thresholds_are_strict_and_the_third_is_compared_in_double_precision()
    {
        const float n = 7.5625f;
        float second = 0.36363637f - 0.54545456f;
        // The branches on both sides of this limit come to about 1 here, so a tolerance would let
        // either pass; the comparison is exact.
        Assert.Equal(n * second * second + 0.75f, EasingsHelper.easeOutBounce(0.36363637f));
        float third = 0.72727275f - 0.8181818f;
        Assert.Equal(n * third * third + 0.9375f, EasingsHelper.easeOutBounce(0.72727275f));
        // The float nearest 10/11 lies just above it and takes the last branch; the float below takes the third.
        float atThreshold = (float)0.9090909090909091;
        // BitDecrement gives the next float down, so no float lies between the two inputs tried.
        float below = MathF.BitDecrement(atThreshold);
        float last = atThreshold - 0.95454544f;
        Assert.Equal(n * last * last + 0.984375f, EasingsHelper.easeOutBounce(atThreshold));
        float belowOffset = below - 0.8181818f;
        Assert.Equal(n * belowOffset * belowOffset + 0.9375f, EasingsHelper.easeOutBounce(below));
    }

    [Fact]
    public void Extensions_replace_one_component_and_switch_objects()
    {
        using var w = GameWorld.InMemory();
        var host = w.Add<TestHost>();
        host.SetInactive();
        Assert.False(host.Object.ActiveSelf);
        host.Object.SetActive();
        Assert.True(host.Object.ActiveSelf);
        Assert.Equal(new Vector4(1, 2, 3, 0.5f), new Vector4(1, 2, 3, 4).WithAlpha(0.5f));
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).WithY(9));
    }
}
