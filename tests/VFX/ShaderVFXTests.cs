/*
 * Drives ShaderVFX along its timeline with a fixed frame time, so a number of frames is an exact
 * amount of animation time. Make builds an effect with a renderer below it and a template
 * material, lets the test configure it and then activates it. A test calls Play, runs frames and
 * reads the results from SharedMaterial, the effect's own copy of the template. Property values,
 * events, playback controls and the lifetime of that copy are all checked this way.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;
using VFX;

namespace Quenlith.Tests.VFX;

public sealed class ShaderVFXTests
{
    /// <summary>
    /// A quarter is exact in binary, so summed frame times do not drift and the tests can tell "at
    /// the end" from "one frame past it". The frame counts below depend on this value.
    /// </summary>
    const float DT = 0.25f;

    /// <summary>An effect on an inactive object, configured, then switched on (Awake runs then).</summary>
    static (T Effect, MeshRenderer Surface, Material Template) Make<T>(Action<T> configure) where T : ShaderVFX, new()
    {
        var root = new SceneObject("Effect");
        root.SetActive(false);
        var surface = new SceneObject("Surface");
        surface.transform.SetParent(root.transform);
        var renderer = surface.AddComponent<MeshRenderer>();
        var template = new Material(new Shader("Effect", null, null)) { name = "Sweep" };
        // The properties set here are the ones the effect can write; "_Missing" in the tests is
        // deliberately not among them. The -1 lies outside the animated ranges, so a write to the
        // template would show.
        template.SetFloat("_Progress", -1);
        template.SetVector("_Offset", Vector4.Zero);
        template.SetColor("_Tint", Color.white);
        var effect = root.AddComponent<T>();
        effect.TargetObject = root;
        effect.EffectMaterial = template;
        // Playback starts only with the test's own Play, which makes its first frame the first
        // step of the timeline.
        effect.PlayOnAwake = false;
        // Runs after the defaults above, so a test can override them, for example set TargetObject
        // to null.
        configure(effect);
        root.SetActive(true);
        return (effect, renderer, template);
    }

    static HeadlessPlayer Player() => new(new HeadlessPlayerOptions { DeltaTime = DT });

    [Theory]
    // Time after Play, linear and cubic value of an entry 0 -> 1 with delay 1 s and duration 2 s.
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(1.0f, 0f, 0f)]
    [InlineData(1.5f, 0.25f, 0.15625f)]
    [InlineData(2.0f, 0.5f, 0.5f)]
    [InlineData(2.5f, 0.75f, 0.84375f)]
    [InlineData(3.0f, 1f, 1f)]
    public void DynamicScalar_FollowsItsDelayDurationAndEasing(float seconds, float linear, float cubic)
    {
        foreach (var (mode, expected) in new[] { (TransitionMode.LINEAR, linear), (TransitionMode.CUBIC, cubic) })
        {
            using var player = Player();
            var (effect, _, _) = Make<ShaderVFX>(e =>
            {
                e.TransitionMode = mode;
                // Progress is t = (time - delay) / duration, held between 0 and 1. At 1.5 s t is
                // 0.25: linear gives 0.25, cubic gives 3t² - 2t³ = 0.15625.
                e.DynamicScalarProperties = [new DynamicScalarProperty { name = "_Progress", startValue = 0, endValue = 1, delay = 1, duration = 2 }];
            });
            effect.Play();
            // The listed times are multiples of DT, so the cast drops nothing: 1.5 s is 6 frames.
            player.Engine.RunFrames((int)(seconds / DT));
            Assert.Equal(expected, effect.SharedMaterial!.GetFloat("_Progress"), 5);
        }
    }

    [Fact]
    public void TimelineEnd_RaisesTheEventOnTheFirstFramePastIt_AndStopsOrLoops()
    {
        using var player = Player();
        var ends = 0;
        var (effect, _, _) = Make<ShaderVFX>(e =>
        {
            e.DynamicScalarProperties = [new DynamicScalarProperty { name = "_Progress", startValue = 0, endValue = 1, delay = 1, duration = 2 }];
            e.OnReachedEnd = new UiEvent();
            e.OnReachedEnd.AddListener(() => ends++);
        });
        effect.Play();
        // Twelve frames are 3.0 s, exactly delay plus duration. The end counts as reached only
        // once the time is beyond it, so the event waits for frame 13.
        player.Engine.RunFrames(12);
        Assert.Equal(0, ends);
        Assert.True(effect.IsPlaying);
        player.Engine.RunFrames(1);
        Assert.Equal(1, ends);
        Assert.False(effect.IsPlaying);
        Assert.Equal(1f, effect.SharedMaterial!.GetFloat("_Progress"));

        effect.Loop = true;
        effect.Play();
        // The lap ends on frame 13 at 3.25 s, and looping sets the time to 0 instead of carrying
        // the extra 0.25 s over. The next lap therefore takes 13 frames again.
        player.Engine.RunFrames(13);
        Assert.Equal(2, ends);
        Assert.True(effect.IsPlaying);
        Assert.Equal(0f, effect.AnimationTime);
        player.Engine.RunFrames(13);
        Assert.Equal(3, ends);
    }

    [Fact]
    public void NoDynamicEntries_EndOnTheFirstFrame_AndAZeroDurationShowsTheEndValueAtOnce()
    {
        using var player = Player();
        var ends = 0;
        var (empty, _, _) = Make<ShaderVFX>(e =>
        {
            e.OnReachedEnd = new UiEvent();
            e.OnReachedEnd.AddListener(() => ends++);
        });
        // Without entries the timeline has length 0, so the first frame is already past its end.
        empty.Play();
        player.Engine.RunFrames(1);
        Assert.Equal(1, ends);
        Assert.False(empty.IsPlaying);

        // A zero duration skips the interpolation, so 7 shows during the delay too. The delay
        // still counts towards the length: at 20 frames (5.0 s) the effect plays, at 21 it has
        // ended.
        var (held, _, _) = Make<ShaderVFX>(e =>
            e.DynamicScalarProperties = [new DynamicScalarProperty { name = "_Progress", startValue = 0, endValue = 7, delay = 5, duration = 0 }]);
        held.Play();
        player.Engine.RunFrames(1);
        Assert.Equal(7f, held.SharedMaterial!.GetFloat("_Progress"));
        player.Engine.RunFrames(19);
        Assert.True(held.IsPlaying);
        player.Engine.RunFrames(1);
        Assert.False(held.IsPlaying);
    }

    [Fact]
    public void VectorAndColour_AreInterpolatedPerComponent_AndStaticValuesSetOnPlay()
    {
        using var player = Player();
        var (effect, _, _) = Make<ShaderVFX>(e =>
        {
            e.StaticScalarProperties = [new StaticScalarProperty { name = "_Progress", value = 0.3f }];
            e.StaticVectorProperties = [new StaticVectorProperty { name = "_Missing", value = Vector3.One }];
            e.DynamicVectorProperties = [new DynamicVectorProperty { name = "_Offset", startValue = Vector3.Zero, endValue = new Vector3(2, 4, 6), delay = 0, duration = 1 }];
            e.DynamicColors = [new DynamicColor { name = "_Tint", startColor = new Color(1, 0, 0, 1), endColor = new Color(0, 0, 1, 0), delay = 0, duration = 1 }];
        });
        effect.Play();
        var m = effect.SharedMaterial!;
        // Read before any frame has run, so Play itself must have written the static value.
        Assert.Equal(0.3f, m.GetFloat("_Progress"));
        Assert.False(m.HasProperty("_Missing"));
        player.Engine.RunFrames(2);
        // Two frames are half of the 1 s duration. Halfway is 0.5 in both easing modes, so the
        // expected values do not depend on the mode; the alpha is blended as well.
        Assert.Equal(new Vector4(1, 2, 3, 0), m.GetVector("_Offset"));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), m.GetColor("_Tint"));
    }

    [Fact]
    public void Controls_PauseRewindStopAndPlay()
    {
        using var player = Player();
        var starts = 0;
        var (effect, _, _) = Make<ShaderVFX>(e =>
        {
            e.DynamicScalarProperties = [new DynamicScalarProperty { name = "_Progress", startValue = 0, endValue = 1, delay = 0, duration = 4 }];
            e.OnEffectStarted = new UiEvent();
            e.OnEffectStarted.AddListener(() => starts++);
        });
        effect.Play();
        // A Play while already playing is ignored and raises no second start event.
        effect.Play();
        Assert.Equal(1, starts);
        player.Engine.RunFrames(4);
        effect.Pause();
        player.Engine.RunFrames(4);
        // Four frames made 1.0 s; the four after the pause added nothing.
        Assert.Equal(1f, effect.AnimationTime);

        // Without auto-rewind a play resumes where it paused.
        effect.AnimationAutoRewind = false;
        effect.Play();
        Assert.Equal(2, starts);
        Assert.Equal(1f, effect.AnimationTime);
        // Rewind only resets the time and leaves the effect playing. RewindAndPlay on a playing
        // effect raises no start event either, so the count stays at 2.
        effect.Rewind();
        Assert.True(effect.IsPlaying);
        Assert.Equal(0f, effect.AnimationTime);
        player.Engine.RunFrames(2);
        effect.RewindAndPlay();
        Assert.Equal(0f, effect.AnimationTime);
        Assert.Equal(2, starts);
        player.Engine.RunFrames(2);
        // Stop resets the time but not the material, which keeps the last value written instead of
        // returning to the start value.
        var value = effect.SharedMaterial!.GetFloat("_Progress");
        effect.Stop();
        Assert.False(effect.IsPlaying);
        Assert.Equal(0f, effect.AnimationTime);
        Assert.Equal(value, effect.SharedMaterial!.GetFloat("_Progress"));
    }

    [Fact]
    public void MaterialCopy_IsMadeOnce_GivenToEveryRendererBelow_AndDestroyedWithTheEffect()
    {
        using var player = Player();
        var (effect, surface, template) = Make<ShaderVFX>(_ => { });
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(effect.transform);
        // Inactive, and added after the effect was activated: Play must still find this renderer
        // and give it the copy.
        hidden.SetActive(false);
        var hiddenRenderer = hidden.AddComponent<MeshRenderer>();
        effect.Play();
        var copy = effect.SharedMaterial!;
        Assert.NotSame(template, copy);
        Assert.Same(copy, surface.sharedMaterial);
        Assert.Same(copy, hiddenRenderer.sharedMaterial);
        // With no entries the first play is over by now, so the second is a real restart and not
        // an ignored call.
        player.Engine.RunFrames(2);
        effect.Play();
        Assert.Same(copy, effect.SharedMaterial);
        // Writes go to the copy only.
        Assert.Equal(-1f, template.GetFloat("_Progress"));

        // Only the component is destroyed. The effect owns the copy, which goes with it; the
        // template belongs to the caller and must survive.
        EngineObject.Destroy(effect);
        player.Engine.RunFrames(1);
        Assert.True(copy.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void NoTargetObject_LogsTheErrorOnEveryPlay_AndPlaysWithoutMaterial()
    {
        using var player = Player();
        var (effect, _, _) = Make<ShaderVFX>(e =>
        {
            e.TargetObject = null;
            e.DynamicScalarProperties = [new DynamicScalarProperty { name = "_Progress", startValue = 0, endValue = 1, delay = 0, duration = 1 }];
        });
        effect.Play();
        // 1.25 s is past the 1 s timeline, so the effect has ended and the next Play is not
        // ignored. These frames also run the animation with no material to write to.
        player.Engine.RunFrames(5);
        effect.Play();
        Assert.Equal(2, player.Errors.Count(e => e.Text == "Failed to init renderers material, target object not set!"));
        Assert.Null(effect.SharedMaterial);
    }
}
