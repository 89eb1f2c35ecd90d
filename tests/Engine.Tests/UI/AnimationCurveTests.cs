/*
 * Pins down how curves are evaluated between, beyond and without keys, by comparing sampled values
 * with known results.
 */
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Tests.UI;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Ease_in_out_is_a_smoothstep_held_outside_its_keys(float t, float expected)
    {
        // Between the keys the ease follows 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(expected, AnimationCurve.EaseInOut().Evaluate(t), 5);
    }

    [Fact]
    public void Curves_with_overshooting_keys_or_tangents_are_not_clamped()
    {
        var back = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.7f, 1.15f), new Keyframe(1f, 1f));
        Assert.True(back.Evaluate(0.7f) > 1.1f);
        var steep = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, -4f, 0f));
        // As a cubic Hermite segment leaving at slope 4 and arriving at slope -4, this reaches
        // about 1.54 at 0.8, so clamping to the key values would fail here.
        Assert.True(steep.Evaluate(0.8f) > 1f);
        Assert.True(steep.Evaluate(0.2f) > 0.2f);
        Assert.Equal(0.3f, AnimationCurve.Linear().Evaluate(0.3f), 5);
        Assert.Equal(5f, AnimationCurve.EaseInOut(1f, 5f, 3f, 9f).Evaluate(0f), 5);
        Assert.Equal(7f, AnimationCurve.EaseInOut(1f, 5f, 3f, 9f).Evaluate(2f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }
}
