/*
 * Samples curves and colour gradients at their keys, between them and outside their range. Both
 * theories build the object from fixed keys, compare it with worked numbers, and end with the
 * keyless case, where a curve gives 1 and a gradient gives white.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Rendering;

public sealed class CurvesTests
{
    [Theory]
    // Before the first key and after the last the end values hold; between keys a smooth step (or a line).
    [InlineData(-1f, false, 2f)]
    [InlineData(0.5f, false, 2f)]
    [InlineData(0.75f, false, 1.5f)]
    [InlineData(0.625f, false, 1.84375f)]
    [InlineData(0.625f, true, 1.75f)]
    [InlineData(1f, false, 1f)]
    [InlineData(2f, false, 4f)]
    [InlineData(9f, false, 4f)]
    public void AnimationCurve_EvaluatesBetweenItsKeys(float time, bool linear, float expected)
    {
        // At 0.625 a quarter of the way from 2 to 1 is done: the line gives 1.75, the smooth step
        // 3t² - 2t³ = 0.15625 gives 1.84375.
        var curve = new AnimationCurve(new Keyframe(0.5f, 2), new Keyframe(1, 1), new Keyframe(2, 4)) { linear = linear };
        Assert.Equal(expected, curve.Evaluate(time), 5);
        Assert.Equal(1f, new AnimationCurve().Evaluate(time));
    }

    [Theory]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 0.5f, 0.75f)]
    [InlineData(GradientMode.Fixed, 0.25f, 1f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 1.5f, 0f, 1f, 0.5f)]
    [InlineData(GradientMode.Fixed, 0.5f, 0f, 1f, 0.5f)]
    public void Gradient_BlendsOrStepsColoursAndAlphasApart(GradientMode mode, float time, float r, float g, float a)
    {
        var gradient = new Gradient { mode = mode };
        // At 0.25, Blend is halfway to the second keys; Fixed holds the earlier keys until 0.5 is
        // reached.
        gradient.SetKeys(
            [new GradientColorKey(Color.red, 0), new GradientColorKey(Color.green, 0.5f)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(0.5f, 0.5f)]);
        var c = gradient.Evaluate(time);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(a, c.a, 5);
        Assert.Equal(Color.white, new Gradient().Evaluate(time));
    }
}
