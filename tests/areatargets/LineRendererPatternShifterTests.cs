/*
 * Checks how a LineRendererPatternShifter scrolls a line's texture, frame by frame, for both
 * directions. The shifter must work on its own copy of the material, so the shared one keeps a
 * zero offset. Each case sets the frame time and lists the offset expected after every frame.
 */
using System.Numerics;
using Kestrine;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

public sealed class LineRendererPatternShifterTests
{
    /// <summary>The pattern moves by the frame time each frame, the way its direction says, and restarts at 0 once the phase reaches 1.</summary>
    [Theory]
    [InlineData(FlowDirection.POSITIVE, 0.25f, new[] { 0f, 0.25f, 0.5f, 0.75f, 0f, 0.25f })]
    [InlineData(FlowDirection.NEGATIVE, 0.25f, new[] { 0f, -0.25f, -0.5f, -0.75f, 0f, -0.25f })]
    [InlineData(FlowDirection.NEGATIVE, 0.4f, new[] { 0f, -0.4f, -0.8f, 0f, -0.4f })]
    public void PatternShifter_ScrollsTheLinesOwnMaterial(FlowDirection direction, float frameTime, float[] offsets)
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = frameTime });
        var shared = new Material(Shader.Find("Unlit"));
        var obj = new SceneObject("Path");
        // Activated only once material and direction are set, since the copy is taken on
        // activation.
        obj.SetActive(false);
        var line = obj.AddComponent<LineRenderer>();
        line.sharedMaterial = shared;
        var shifter = obj.AddComponent<LineRendererPatternShifter>();
        shifter.Direction = direction;
        obj.SetActive(true);
        var own = line.sharedMaterial!;
        Assert.NotSame(shared, own);
        foreach (var expected in offsets)
        {
            // The first frame still shows 0, as the phase advances after use. With 0.4 it goes 0,
            // 0.4, 0.8, then 1.2 restarts at 0, dropping the excess.
            player.RunFrames(1);
            Assert.Equal(new Vector2(expected, 0), own.mainTextureOffset);
        }
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
    }
}
