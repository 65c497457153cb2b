/*
 * Checks that linear and smooth curves meet their keys, hold the end values outside them, and
 * refuse bad key lists.
 */
using Bolvane.Engine.Animation;

namespace Bolvane.Engine.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// At 0.05, a quarter of the way to 60, linear would give 15; easing gives 60 * (3 * 0.0625 - 2
    /// * 0.015625) = 9.375.
    /// </summary>
    [Theory]
    [InlineData(false, -1f, 0f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0.1f, 30f)]
    [InlineData(false, 0.2f, 60f)]
    [InlineData(false, 0.35f, 30f)]
    [InlineData(false, 0.5f, 0f)]
    [InlineData(false, 9f, 0f)]
    [InlineData(true, 0.05f, 9.375f)] // eased: slow off the key
    [InlineData(true, 0.1f, 30f)]
    [InlineData(true, 0.2f, 60f)]
    [InlineData(true, 0.35f, 30f)]
    public void ACurvePassesThroughItsKeys(bool smooth, float time, float expected)
    {
        (float, float)[] keys = [(0f, 0f), (0.2f, 60f), (0.5f, 0f)];
        var curve = smooth ? Curve.Smooth(keys) : Curve.Linear(keys);
        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    /// <summary>
    /// Equal times are refused too, as is an empty list.
    /// </summary>
    [Fact]
    public void KeysOutOfOrderAreRefused()
    {
        Assert.Throws<ArgumentException>(() => Curve.Linear((0.2f, 1f), (0.2f, 2f)));
        Assert.Throws<ArgumentException>(() => Curve.Smooth());
    }
}
