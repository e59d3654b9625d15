/*
 * Tests the astronaut's animation chain: a bool on the animator starts a transition, the state's
 * behaviours call methods on Astronaut by name, and those drive the drill bit, the particles and
 * the fading rocks. MakeShow builds the whole object tree in code, and the tests then set
 * parameters, run a counted number of frames and read the components or the log. Frame counts
 * follow from the frame time and the durations in the ASTRONAUT controller, so changing either
 * means working the counts out again. The remaining tests drive DrillController, Fissure and an
 * unwired Astronaut directly.
 */
using System.Numerics;
using Kestrine;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>Counts the cached callables, so a test can see that a name is resolved once.</summary>
public sealed class CountingAstronautBehaviour : AstronautStateMachineBehaviour
{
    /// <summary>
    /// Summed over the inner collections of cachedDelegates, so it counts resolved method names,
    /// whatever key they are grouped under.
    /// </summary>
    public int cached => cachedDelegates.Values.Sum(d => d.Count);

    public override void DoStateEvent(Animator animator, string methodName)
    {
        base.DoStateEvent(animator, methodName);
        // Recorded after the base call, so the entry includes a name that this very call resolved.
        // The probe is optional because the controller also runs on objects without one, such as
        // the mannequin below and the astronaut loaded from scene data.
        animator.GetComponent<BehaviourProbe>()?.cacheSizes.Add(cached);
    }
}

/// <summary>Where <see cref="CountingAstronautBehaviour"/> writes the size of its cache after each call.</summary>
public sealed class BehaviourProbe : Component
{
    public readonly List<int> cacheSizes = new();
}

/// <summary>
/// Each test builds its own assets or player and disposes of it at the end, so no log, cache or
/// scene object carries over from one test to the next.
/// </summary>
public sealed class AstronautTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames land exactly on the controller's
    /// durations: the 0.25 s blend is 2 frames, the 0.5 s fade 4 and the 1 s wave 8.
    /// </summary>
    const float DT = 0.125f;

    /// <summary>
    /// An astronaut's controller: Idle, Drilling while "IsDrilling" (its behaviours grow the bit and switch the drill
    /// effect), Waving while "IsWaving" (an event ends it), and a state whose method names are misspelt.
    /// </summary>
    internal const string ASTRONAUT = """
    {
      "parameters": [ { "name": "IsDrilling", "type": "Bool" }, { "name": "IsWaving", "type": "Bool" }, { "name": "Typo", "type": "Bool" } ],
      "clips": { "Wave": { "length": 1, "events": [ { "time": 1, "function": "SetAnimationWavingOff" } ] } },
      "layers": [ { "name": "Base", "states": [
        { "name": "Idle", "transitions": [
            { "to": "Drilling", "conditions": [ { "parameter": "IsDrilling" } ], "duration": 0.25 },
            { "to": "Waving", "conditions": [ { "parameter": "IsWaving" } ] },
            { "to": "Typo", "conditions": [ { "parameter": "Typo" } ] } ] },
        { "name": "Drilling",
          "behaviours": [
            { "type": "AstronautStateMachineBehaviour", "OnEnterMethodName": "SetAnimationIsDrillingToTrue", "OnExitMethodName": "SetAnimationIsDrillingToFalse" },
            { "type": "CountingAstronautBehaviour", "OnEnterMethodName": "SetAnimationDrillEffectOn", "OnExitMethodName": "SetAnimationDrillEffectOff" } ],
          "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "IsDrilling", "mode": "IfNot" } ], "duration": 0.25 } ] },
        { "name": "Waving", "clip": "Wave", "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "IsWaving", "mode": "IfNot" } ] } ] },
        { "name": "Typo",
          "behaviours": [ { "type": "AstronautStateMachineBehaviour", "OnEnterMethodName": "SetAnimationDrilEffectOn", "OnUpdateMethodName": "SetAnimationWavingOf",
                            "OnExitMethodName": "ToString" } ],
          "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Typo", "mode": "IfNot" } ] } ] }
      ] } ]
    }
    """;

    /// <summary>
    /// Everything MakeShow creates, held by direct reference so that a test can check an effect
    /// without searching the scene. It doesn't own the assets: the test that created them disposes
    /// of them.
    /// </summary>
    sealed class Show
    {
        public required TempAssets Assets;
        public required Astronaut Astronaut;
        public required Animator Animator;
        public required DrillController Drill;
        public required ParticleSystem Smoke;
        public required ParticleSystem Rocks;
        public required FadeObject Pile;
        public required FadeObject Rock;
        public required BehaviourProbe Probe;

        public Engine Engine => Assets.Player.Engine;
    }

    /// <summary>
    /// Builds the astronaut with its references set by hand. With withRock false the loose rock
    /// still exists and is returned, but the pile's controller doesn't know it, so a test can check
    /// that it stays untouched.
    /// </summary>
    static Show MakeShow(TempAssets assets, bool withRock = true)
    {
        var root = new SceneObject("Astronaut");
        // The root stays inactive until its references are set, so that no component starts its
        // work half wired. Children parented to it are held back with it.
        root.SetActive(false);
        var probe = root.AddComponent<BehaviourProbe>();
        var animator = root.AddComponent<Animator>();
        animator.controller = assets.Player.Engine.Assets.Load<AnimatorController>("Astronaut");
        animator.logStateChanges = true;
        var astronaut = root.AddComponent<Astronaut>();
        var bit = new SceneObject("DrillBit");
        bit.transform.SetParent(root.transform, false);
        // Zero matches a bit that hasn't grown yet, so reaching scale one must come from
        // DrillController.
        bit.transform.localScale = Vector3.Zero;
        var drill = bit.AddComponent<DrillController>();
        ParticleSystem Particles(string name)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(bit.transform, false);
            var ps = o.AddComponent<ParticleSystem>();
            // Neither playing nor emitting at first, so smoke or rocks seen later must come from
            // the drill effect's own method.
            ps.playOnAwake = false;
            ps.emission.enabled = false;
            return ps;
        }
        FadeObject Fader(string name, Transform parent)
        {
            var o = new SceneObject(name);
            // Switched off before anything is added, because the new object has no parent yet and
            // so isn't covered by the inactive root. FadeObject then gets its renderers and
            // duration before it wakes.
            o.SetActive(false);
            o.transform.SetParent(parent, false);
            var r = o.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material(Shader.Find("Standard"));
            var f = o.AddComponent<FadeObject>();
            f.RenderersToFade = [r];
            f.FadeDuration = 0.5f;
            return f;
        }
        var pile = Fader("RockPile", root.transform);
        var controller = pile.sceneObject.AddComponent<RockPileController>();
        var rock = Fader("Rock", root.transform);
        if (withRock)
        {
            controller.GrabbableRock = rock.transform;
        }
        // This only sets the objects' own flags; they stay inactive in the hierarchy until the
        // root is switched on below.
        pile.sceneObject.SetActive(true);
        rock.sceneObject.SetActive(true);
        astronaut.Drill = drill;
        astronaut.DrillEffectSmoke = Particles("Smoke");
        astronaut.DrillEffectRocks = Particles("Rocks");
        astronaut.RockPile = controller;
        root.SetActive(true);
        return new Show
        {
            Assets = assets, Astronaut = astronaut, Animator = animator, Drill = drill, Smoke = astronaut.DrillEffectSmoke, Rocks = astronaut.DrillEffectRocks,
            Pile = pile, Rock = rock, Probe = probe,
        };
    }

    /// <summary>
    /// The file's name is what MakeShow passes to Load to find the controller.
    /// </summary>
    static TempAssets NewAssets(float dt = DT) => new(dt, ("animators/Astronaut.json", ASTRONAUT));

    /// <summary>
    /// Follows one full round through the Drilling state. Enter methods run as the blend in begins,
    /// but exit methods only when the blend out is over, so the two directions need different frame
    /// counts.
    /// </summary>
    [Fact]
    public void Drilling_GrowsTheBit_StartsSmokeAndRocks_AndFadesInThePile_ThenBack()
    {
        using var assets = NewAssets();
        var show = MakeShow(assets);
        show.Engine.RunFrames(2);
        show.Astronaut.StartDrilling();
        show.Engine.RunFrames(1); // the blend into Drilling begins: its behaviours' enter methods run
        Assert.True(show.Drill.IsDrilling);
        Assert.True(show.Smoke.isEmitting && show.Rocks.isEmitting);
        Assert.True(show.Pile.IsVisible && show.Rock.IsVisible);
        // The bit grows by 3 x 0.125 = 0.375 a frame and is full after three frames; the pile's
        // 0.5 s fade needs all four.
        show.Engine.RunFrames(4);
        Assert.Equal(1f, show.Drill.DrillLerpPercentage);
        Assert.Equal(Vector3.One, show.Drill.transform.localScale);
        Assert.Equal(1f, show.Pile.FadeRatio);
        Assert.Contains(assets.Player.Log, e => e.Text == "Astronaut: animator 'Astronaut' Base: Idle -> Drilling (IsDrilling)");

        show.Animator.SetBool(Astronaut.ANIMATION_IS_DRILLING, false);
        // One frame to start the transition and two for its 0.25 s blend.
        show.Engine.RunFrames(3); // the blend out ends: exit methods run
        Assert.False(show.Drill.IsDrilling);
        Assert.False(show.Smoke.emission.enabled || show.Rocks.emission.enabled);
        Assert.True(show.Smoke.isPlaying); // not stopped: what it emitted plays out
        Assert.False(show.Pile.IsVisible || show.Rock.IsVisible);
        show.Engine.RunFrames(4);
        Assert.Equal(0f, show.Drill.DrillLerpPercentage);
        Assert.Equal(0f, show.Pile.FadeRatio);
        Assert.Empty(assets.Player.Errors);
    }

    /// <summary>
    /// Only the drill effect's behaviour is the counting one, so the other behaviour's two names
    /// don't appear in the sizes.
    /// </summary>
    [Fact]
    public void StateMethods_AreResolvedOnce_AndUsedFromTheCacheOnTheNextEntry()
    {
        using var assets = NewAssets();
        var show = MakeShow(assets);
        show.Engine.RunFrames(1);
        // Four frames are enough each way: one to start the transition, two for the blend and one
        // to spare.
        for (var i = 0; i < 2; i++)
        {
            show.Animator.SetBool(Astronaut.ANIMATION_IS_DRILLING, true);
            show.Engine.RunFrames(4);
            show.Animator.SetBool(Astronaut.ANIMATION_IS_DRILLING, false);
            show.Engine.RunFrames(4);
        }
        // Enter and exit, twice: the cache holds the two names after the first round and grows no more.
        Assert.Equal([1, 2, 2, 2], show.Probe.cacheSizes);
        Assert.DoesNotContain(assets.Player.Log, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Covers three ways a name can be wrong. The enter and update names match no method, while
    /// ToString exists but returns a value. The update runs on many frames, so a warning on each
    /// would flood the log; it must warn once even across two entries.
    /// </summary>
    [Fact]
    public void MisspeltMethods_WarnOnEveryEntry_ButTheUpdateOnlyOncePerName()
    {
        using var assets = NewAssets();
        var show = MakeShow(assets);
        show.Engine.RunFrames(1);
        for (var i = 0; i < 2; i++)
        {
            show.Animator.SetBool("Typo", true);
            // Long enough for the update method to be called repeatedly within one stay in the
            // state.
            show.Engine.RunFrames(10);
            show.Animator.SetBool("Typo", false);
            show.Engine.RunFrames(2);
        }
        var warnings = assets.Player.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Equal(2, warnings.Count(w => w == "Method \"SetAnimationDrilEffectOn\" could not be found on object of type Astronaut"));
        Assert.Equal(1, warnings.Count(w => w == "Method \"SetAnimationWavingOf\" could not be found on object of type Astronaut"));
        Assert.Equal(2, warnings.Count(w => w == "Method \"ToString\" must have a return type of void to be used with AugmentationStateMachineBehaviour"));
        Assert.Empty(assets.Player.Errors);
    }

    /// <summary>
    /// Nothing in the test clears IsWaving. The clip's event does, and the transition back to Idle
    /// then follows on the next frame.
    /// </summary>
    [Fact]
    public void WaveEndsByItsOwnEvent()
    {
        using var assets = NewAssets();
        var show = MakeShow(assets);
        show.Engine.RunFrames(1);
        show.Astronaut.DoAction();
        show.Engine.RunFrames(1);
        Assert.Equal("Waving", show.Animator.GetCurrentAnimatorStateInfo(0).name);
        show.Engine.RunFrames(8); // the clip's event at its end calls SetAnimationWavingOff
        Assert.False(show.Animator.GetBool(Astronaut.ANIMATION_IS_WAVING));
        show.Engine.RunFrames(1);
        Assert.Equal("Idle", show.Animator.GetCurrentAnimatorStateInfo(0).name);
    }

    /// <summary>
    /// OnExit acts on the drill directly and leaves the animator's IsDrilling set. The Drilling
    /// state is therefore not left, its exit methods don't run, and the particles and pile stay as
    /// they were.
    /// </summary>
    [Fact]
    public void OnExit_ShrinksTheBitAndStopsWaving_ButLeavesParticlesAndPile()
    {
        using var assets = NewAssets();
        var show = MakeShow(assets);
        var exits = 0;
        show.Astronaut.OnExitEvent.AddListener(() => exits++);
        show.Astronaut.StartDrilling();
        // One frame to enter Drilling and four to grow, so the bit is at full size and any
        // shrinking shows after a single frame.
        show.Engine.RunFrames(5);
        show.Astronaut.DoAction();
        show.Astronaut.OnExit();
        Assert.Equal(1, exits);
        Assert.False(show.Drill.IsDrilling);
        Assert.False(show.Animator.GetBool(Astronaut.ANIMATION_IS_WAVING));
        Assert.True(show.Animator.GetBool(Astronaut.ANIMATION_IS_DRILLING));
        Assert.True(show.Smoke.emission.enabled);
        Assert.True(show.Pile.IsVisible);
        show.Engine.RunFrames(1);
        Assert.True(show.Drill.DrillLerpPercentage < 1);
    }

    /// <summary>
    /// Calls the two effect methods directly, with no animator step between, so visibility must
    /// change within the call itself.
    /// </summary>
    [Fact]
    public void DrillEffectOff_WithoutALooseRock_FadesOnlyThePile()
    {
        using var assets = NewAssets();
        var show = MakeShow(assets, withRock: false);
        show.Astronaut.SetAnimationDrillEffectOn();
        Assert.True(show.Pile.IsVisible);
        Assert.False(show.Rock.IsVisible);
        show.Astronaut.SetAnimationDrillEffectOff();
        Assert.False(show.Pile.IsVisible);
        Assert.Empty(assets.Player.Errors);
    }

    /// <summary>
    /// The expected value is min(1, 3 x dt x frames): 0.1 s over 3 frames gives 0.9, and over 4
    /// frames 1.2, cut to 1. With a frame time of 1/6 s, two frames reach 1 exactly. With no
    /// frames, or without drilling, it stays 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 3, true, 0.9f)]
    [InlineData(0.1f, 4, true, 1f)] // capped at 1
    [InlineData(0.1f, 9, true, 1f)]
    [InlineData(1f / 6f, 2, true, 1f)]
    [InlineData(0.1f, 0, true, 0f)]
    [InlineData(0.1f, 5, false, 0f)]
    public void DrillBit_GrowsThreeTimesTheFrameTime_CappedAtOne(float dt, int frames, bool drilling, float expected)
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = dt });
        var bit = new SceneObject("Bit").AddComponent<DrillController>();
        // Seven lies outside the 0 to 1 range the bit can grow through, so a scale that was never
        // written can be told from one written as 0.
        bit.transform.localScale = new Vector3(7, 7, 7);
        bit.IsDrilling = drilling;
        player.Engine.RunFrames(frames);
        Assert.Equal(expected, bit.DrillLerpPercentage, 4);
        // Only a change of size writes the scale.
        Assert.Equal(frames == 0 || !drilling ? 7f : expected, bit.transform.localScale.X, 4);
    }

    /// <summary>
    /// Growth stops at 1 after four frames (0.3, 0.6, 0.9, 1). The scale set from outside must then
    /// survive a frame although IsDrilling is still true, because the percentage no longer changes.
    /// </summary>
    [Fact]
    public void DrillBit_AtFullSize_IsLeftAlone()
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = 0.1f });
        var bit = new SceneObject("Bit").AddComponent<DrillController>();
        bit.IsDrilling = true;
        player.Engine.RunFrames(4);
        Assert.Equal(Vector3.One, bit.transform.localScale);
        bit.transform.localScale = new Vector3(2, 2, 2);
        player.Engine.RunFrames(1);
        Assert.Equal(new Vector3(2, 2, 2), bit.transform.localScale);
    }

    /// <summary>
    /// No drill, particles, pile or animator is set, and the calls come before the first frame. An
    /// exception from a call fails the test at once; the frames afterwards bring out errors that
    /// updates would log.
    /// </summary>
    [Fact]
    public void WithoutAnyReference_EveryOperationIsSafe()
    {
        using var player = new HeadlessPlayer();
        var astronaut = new SceneObject("Alone").AddComponent<Astronaut>();
        astronaut.OnEnter();
        astronaut.StartDrilling();
        astronaut.SetAnimationIsDrillingToTrue();
        astronaut.SetAnimationIsDrillingToFalse();
        astronaut.SetAnimationDrillEffectOn();
        astronaut.SetAnimationDrillEffectOff();
        astronaut.SetAnimationWavingOff();
        astronaut.DoAction();
        astronaut.StopAction();
        astronaut.OnExit();
        astronaut.Restore();
        new SceneObject("Pile").AddComponent<RockPileController>().FadeIn();
        var fissure = new SceneObject("Fissure").AddComponent<Fissure>();
        fissure.DoAction();
        fissure.StopAction();
        player.Engine.RunFrames(2);
        Assert.Empty(player.Errors);
    }

    /// <summary>
    /// Assert.Same compares references, so the steam must hold the very gradient set on the
    /// fissure, not an equal copy. No frame runs between the call and the check, so the switch has
    /// to be immediate.
    /// </summary>
    [Fact]
    public void Fissure_SwitchesItsSteamBetweenTheTwoGradients()
    {
        using var player = new HeadlessPlayer();
        var obj = new SceneObject("Fissure");
        var steam = obj.AddComponent<ParticleSystem>();
        var fissure = obj.AddComponent<Fissure>();
        fissure.particleGradientNormal = new Gradient { colorKeys = [new GradientColorKey(Color.white, 0)] };
        fissure.particleGradientPressed = new Gradient { colorKeys = [new GradientColorKey(Color.red, 0)] };
        fissure.DoAction();
        Assert.Same(fissure.particleGradientPressed, steam.colorOverLifetime.color);
        fissure.StopAction();
        Assert.Same(fissure.particleGradientNormal, steam.colorOverLifetime.color);
    }

    /// <summary>
    /// The first frame runs Start and the wait counts from there, so at 0.25 s a frame the one
    /// second is up on the fifth frame, not the fourth.
    /// </summary>
    [Fact]
    public void Augmentation_EntersOneSecondAfterStart_AndRestoreRebindsTheAnimator()
    {
        using var assets = NewAssets(0.25f);
        var show = MakeShow(assets);
        var enters = 0;
        show.Astronaut.OnEnterEvent.AddListener(() => enters++);
        show.Engine.RunFrames(4); // 0.75 s of game time after Start
        Assert.Equal(0, enters);
        show.Engine.RunFrames(1);
        Assert.Equal(1, enters);
        show.Astronaut.StartDrilling();
        show.Engine.RunFrames(2);
        // Called while the astronaut is in Drilling. The checks follow without another frame, so
        // Restore itself must put the parameter and the state back to their defaults.
        show.Astronaut.Restore();
        Assert.False(show.Animator.GetBool(Astronaut.ANIMATION_IS_DRILLING));
        Assert.Equal("Idle", show.Animator.GetCurrentAnimatorStateInfo(0).name);
    }

    /// <summary>
    /// The same controller on an object that has an Animator but no Astronaut. Two rounds make
    /// eight calls, an enter and an exit for each of two behaviours, yet only two warnings may
    /// appear.
    /// </summary>
    [Fact]
    public void AstronautBehaviour_OnAnObjectWithoutAstronaut_WarnsOnceAndCallsNothing()
    {
        using var assets = NewAssets();
        var obj = new SceneObject("Mannequin");
        var animator = obj.AddComponent<Animator>();
        animator.controller = assets.Player.Engine.Assets.Load<AnimatorController>("Astronaut");
        for (var i = 0; i < 2; i++)
        {
            animator.SetBool(Astronaut.ANIMATION_IS_DRILLING, true);
            assets.Player.Engine.RunFrames(4);
            animator.SetBool(Astronaut.ANIMATION_IS_DRILLING, false);
            assets.Player.Engine.RunFrames(4);
        }
        // Once for each of the state's two behaviours, however often the state is entered and left.
        Assert.Equal(2, assets.Player.Log.Count(e => e.Text == "Mannequin has no Astronaut for AstronautStateMachineBehaviour to call"));
        Assert.Empty(assets.Player.Errors);
    }
}
