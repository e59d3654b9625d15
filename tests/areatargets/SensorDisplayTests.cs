/*
 * Checks the three sensor displays one by one: the gauge's needle angle, the image bar's fill and
 * the text read-out. Make builds each component on an inactive object, lets the test configure it
 * and then activates it, and the player's frames drive the updates. The jitter is not predictable,
 * so tests collect samples over many frames and assert their bounds and variety rather than exact
 * values. Exact results are checked where clamping or a range of zero removes the jitter.
 */
using System.Globalization;
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>The gauge's needle, the fill bar and the read-out: their mappings, their jitter and how often they change.</summary>
public sealed class SensorDisplayTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so four frames add up to exactly 0.5 s and the
    /// read-out's timing can be counted in frames.
    /// </summary>
    readonly HeadlessPlayer mPlayer = new(new HeadlessPlayerOptions { DeltaTime = 0.125f });

    public void Dispose() => mPlayer.Dispose();

    static T Make<T>(string name, Action<T> setUp, Transform? parent = null) where T : Component, new()
    {
        var obj = new SceneObject(name);
        // The object is inactive while it is parented and configured, so the component first
        // becomes active with its fields set.
        obj.SetActive(false);
        if (parent is not null)
        {
            obj.transform.SetParent(parent, false);
        }
        var component = obj.AddComponent<T>();
        setUp(component);
        obj.SetActive(true);
        return component;
    }

    /// <summary>Angle of a z-only rotation in degrees, in (-180, 180].</summary>
    static float ZAngle(Quaternion q)
    {
        Assert.True(MathF.Abs(q.X) < 1e-5f && MathF.Abs(q.Y) < 1e-5f, $"not a turn about z alone: {q}");
        // A turn by a about z is stored as Z = sin(a/2) and W = cos(a/2), so twice the arctangent
        // gives a: 0.537 and 0.843 give 65 degrees.
        return 2 * MathF.Atan2(q.Z, q.W) * MathK.RAD_TO_DEG;
    }

    /// <summary>
    /// The expected angle is 65 - 130 * value with the value held to 0..1, so 0.25 gives 32.5 and
    /// anything above 1 stays at -65.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 65f)]
    [InlineData(0f, 65f)]
    [InlineData(0.25f, 32.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, -32.5f)]
    [InlineData(1f, -65f)]
    [InlineData(1.7f, -65f)]
    public void GaugeAngle_MapsTheValueOntoThe130DegreeDial(float value, float degrees) =>
        Assert.Equal(degrees, GaugeValueDisplay.AngleFor(value), 3);

    /// <summary>
    /// The rows fit rounding to the nearest step with halves going to the even one: 0.5 to 0, 1.5
    /// and 2.5 to 2. Step 3 gets the same level as step 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.45f)]
    [InlineData(0f, 0.45f)]
    [InlineData(0.5f, 0.45f)]
    [InlineData(0.51f, 0.75f)]
    [InlineData(1f, 0.75f)]
    [InlineData(1.5f, 0.95f)]
    [InlineData(2f, 0.95f)]
    [InlineData(2.5f, 0.95f)]
    [InlineData(2.51f, 0.45f)]
    [InlineData(3f, 0.45f)]
    public void SliderSteps_PickTheBarsBaseLevel(float slider, float level)
    {
        // The starting base equals none of the expected levels, so a call that changed nothing
        // would fail.
        var bar = Make<ImageValueDisplay>("Bar", b => b.BaseValue = 0.1f);
        bar.OnValueChanged(slider);
        Assert.Equal(level, bar.BaseValue);
    }

    [Fact]
    public void TheNeedle_HoversWithinItsJitter_TurningAboutTheDialsOwnAxis()
    {
        // The dial faces the camera from the side: its own axis is the world's x axis.
        var dial = new SceneObject("Dial").transform;
        // Turned this way, the dial's axis differs from the world's z axis, so a needle rotated
        // about the world axis would leave the dial's plane and fail below.
        dial.rotation = MathK.Euler(new Vector3(0, 90, 0));
        var needle = Make<RectTransform>("Needle", _ => { }, dial);
        var gauge = Make<GaugeValueDisplay>("Gauge", g => g.Pointer = needle);
        var seen = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            mPlayer.RunFrames(1);
            seen.Add(ZAngle(needle.transform.localRotation));
            Assert.True(Vector3.Distance(dial.forward, needle.transform.forward) < 1e-4f, "the needle left the dial's plane");
        }
        // 6.5 degrees is 0.05 of the 130-degree dial, around a needle resting at the middle.
        Assert.All(seen, a => Assert.InRange(a, -6.5f - 1e-3f, 6.5f + 1e-3f));
        Assert.True(seen.Distinct().Count() > 100, "the needle does not move");

        // So far below the dial that jitter cannot bring it back in range; the angle must be the
        // end stop itself.
        gauge.BaseValue = -3;
        mPlayer.RunFrames(1);
        Assert.Equal(65f, ZAngle(needle.transform.localRotation), 3);
    }

    [Fact]
    public void TheBar_HoversAroundItsBase_Unclamped()
    {
        var image = Make<Image>("Fill", _ => { });
        var bar = Make<ImageValueDisplay>("Bar", b => { b.ValueImage = image; b.BaseValue = 0.98f; b.Range = 0.05f; });
        var seen = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            mPlayer.RunFrames(1);
            seen.Add(image.fillAmount);
        }
        Assert.All(seen, v => Assert.InRange(v, 0.93f - 1e-6f, 1.03f + 1e-6f));
        // At least one sample above 1 shows that the sum of base and jitter reaches fillAmount
        // without being cut off.
        Assert.Contains(seen, v => v > 1);
    }

    [Fact]
    public void TheReadOut_WritesTwoDecimalsFromTheFirstFrame_ThenEveryHalfSecond()
    {
        var text = Make<Text>("Value", _ => { });
        Make<TextValueDisplay>("ReadOut", r => r.TextValue = text);
        var writes = new List<(int Frame, string Text)>();
        var last = text.text;
        for (var frame = 1; frame <= 80; frame++)
        {
            mPlayer.RunFrames(1);
            // Comparing references notices a newly written string even when its characters equal
            // the old ones.
            if (!ReferenceEquals(text.text, last))
            {
                writes.Add((frame, text.text));
                last = text.text;
            }
        }
        // Frames of 1/8 s: a new value on the first frame and on every fourth after it.
        Assert.Equal(1, writes[0].Frame);
        // A gap of 8 is accepted because an update that leaves the same string instance in place
        // goes unnoticed here.
        Assert.All(writes.Zip(writes.Skip(1)), p => Assert.True(p.Second.Frame - p.First.Frame is 4 or 8, $"{p.First} then {p.Second}"));
        Assert.All(writes, w => Assert.Matches(@"^0\.\d\d$", w.Text));
        Assert.All(writes, w => Assert.InRange(float.Parse(w.Text, CultureInfo.InvariantCulture), 0.40f, 0.60f));
        Assert.True(writes.Select(w => w.Text).Distinct().Count() > 5, "the read-out does not change");
    }

    /// <summary>
    /// A range of zero switches the jitter off. The float 12.345 is stored slightly above that
    /// value, so it rounds up to 12.35, and a small negative keeps its sign as -0.00.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0.00")]
    [InlineData(-0.004f, 0f, "-0.00")]
    [InlineData(12.345f, 0f, "12.35")]
    [InlineData(-7.5f, 0f, "-7.50")]
    [InlineData(123456.7f, 0f, "123456.70")]
    public void TheReadOut_FormatsLikeF2(float baseValue, float range, string expected)
    {
        var text = Make<Text>("Value", _ => { });
        Make<TextValueDisplay>("ReadOut", r => { r.TextValue = text; r.BaseValue = baseValue; r.Range = range; });
        mPlayer.RunFrames(1);
        Assert.Equal(expected, text.text);
        // Also compares with the platform's own F2 output, so the literals above cannot drift from
        // it.
        Assert.Equal(baseValue.ToString("F2", CultureInfo.InvariantCulture), text.text);
    }
}
