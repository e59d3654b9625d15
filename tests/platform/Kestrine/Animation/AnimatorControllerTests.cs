/*
 * Runs an animator state machine headless, in frames of 1/8 s, and checks its states, poses, hook
 * calls, warnings and allocations. Fixture writes the controller JSON as assets, BOX first, and
 * MakeBox builds the box whose child names the curve paths refer to. A test then sets parameters,
 * directly or through Run's step script, advances frames and reads the result back. Clip events
 * reach AnimationRecorder by method name, and RecordingBehaviour looks the same recorder up on the
 * animator's object, so hooks and events land in one ordered list. Expected values depend on exact
 * frame counts, so a changed frame time, clip length or key in the JSON moves them.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Kestrine.Animation;

/// <summary>Collects what the animator calls on its object: behaviour hooks and animation events, in order.</summary>
public sealed class AnimationRecorder : Component
{
    /// <summary>
    /// Behaviour hooks and clip events share this list, so their relative order is kept; tests that
    /// want one kind filter on the "event" prefix.
    /// </summary>
    public readonly List<string> calls = new();

    /// <summary>Counts instead of recording, so that the recorder itself allocates nothing.</summary>
    public bool quiet;
    /// <summary>
    /// Rises only while quiet is set. The allocation test reads it at the end to show that hooks
    /// and events did fire.
    /// </summary>
    public int count;

    /// <summary>
    /// The controller JSON names this method as an event's "function", as it does Opened and Tick,
    /// so renaming one means changing the JSON too.
    /// </summary>
    public void Halfway() => Add("event Halfway");

    /// <summary>
    /// Receives the event's "string" value: the event at the end of the Open clip passes "lid",
    /// which is recorded as "event Opened lid".
    /// </summary>
    public void Opened(string what)
    {
        // Add makes the same check, but by then the joined string would already have been built,
        // and that alone would allocate.
        if (quiet)
        {
            count++;
            return;
        }
        Add("event Opened " + what);
    }

    public void Tick(float value)
    {
        // Checked before the interpolated string is built, for the same reason as in Opened.
        if (quiet)
        {
            count++;
            return;
        }
        Add($"event Tick {value}");
    }

    public void Add(string call)
    {
        // Needed for Halfway, which passes a constant string and so has no check of its own.
        if (quiet)
        {
            count++;
            return;
        }
        calls.Add(call);
    }
}

/// <summary>A state machine behaviour of the test controller: writes its hooks to the recorder on the animator's object.</summary>
public sealed class RecordingBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Filled from the "label" beside the behaviour's type in the controller JSON ("c", "o" or
    /// "f"), so a recorded line shows which state's behaviour was called.
    /// </summary>
    public string label = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Record(animator, "enter", stateInfo, layerIndex);

    // Updates come every frame: the first of each state is enough to show the order.
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The quiet case has to come first, because the search for an earlier record builds a
        // string on every update. An object without a recorder is passed over.
        var recorder = animator.GetComponent<AnimationRecorder>();
        if (recorder is { quiet: true })
        {
            recorder.count++;
        }
        else if (recorder is not null && !recorder.calls.Contains($"update {label} {stateInfo.name} L{layerIndex}"))
        {
            // Record must write exactly the text searched for above; if the two formats drift
            // apart, an update is recorded every frame and the order test fails.
            Record(animator, "update", stateInfo, layerIndex);
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Record(animator, "exit", stateInfo, layerIndex);

    /// <summary>
    /// Writes lines such as "enter c Closed L0": hook, behaviour label, state name, layer index.
    /// When quiet it returns before the string is formatted.
    /// </summary>
    void Record(Animator animator, string hook, AnimatorStateInfo info, int layer)
    {
        if (animator.GetComponent<AnimationRecorder>() is { } recorder)
        {
            if (recorder.quiet)
            {
                recorder.count++;
                return;
            }
            recorder.calls.Add($"{hook} {label} {info.name} L{layer}");
        }
    }
}

/// <summary>
/// Each test makes its own Fixture, so no animator state passes between tests. In frames of DT, a
/// 0.5 s blend takes 4 frames and a one-second clip 8, counted from the frame that enters the state
/// at time 0.
/// </summary>
public sealed class AnimatorControllerTests
{
    // Frame time 1/8 s: exact in binary, so exit times and blends land on known frames.
    const float DT = 0.125f;

    /// <summary>
    /// The order of Closed's transitions matters, since Open is tried before Kick. Only the one
    /// from Closed to Open has a duration; the others cut over within a frame. Jump has no clip,
    /// yet its exit time of 1 falls after one second, as the Kick rows show. Fallen has no way out,
    /// so a test that gets there stays there.
    /// </summary>
    const string BOX = """
    {
      "parameters": [
        { "name": "Open", "type": "Bool" },
        { "name": "Kick", "type": "Trigger" },
        { "name": "Fall", "type": "Trigger" },
        { "name": "Speed", "type": "Float", "default": 1 },
        { "name": "Level", "type": "Int" }
      ],
      "clips": {
        "Idle": { "length": 1, "loop": true,
          "curves": [ { "path": "Lid", "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 360, 0] } ] } ],
          "events": [ { "time": 0, "function": "Tick", "float": 1 } ] },
        "Open": { "length": 1,
          "curves": [
            { "path": "Lid", "property": "position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 2, 0] } ] },
            { "path": "Lid/Light", "property": "active", "keys": [ { "time": 0, "value": false }, { "time": 0.5, "value": true } ] }
          ],
          "events": [ { "time": 0.5, "function": "Halfway" }, { "time": 1, "function": "Opened", "string": "lid" } ] }
      },
      "layers": [ {
        "name": "Base",
        "defaultState": "Closed",
        "states": [
          { "name": "Closed", "clip": "Idle", "speedParameter": "Speed",
            "behaviours": [ { "type": "RecordingBehaviour", "label": "c" } ],
            "transitions": [
              { "to": "Open", "conditions": [ { "parameter": "Open" } ], "duration": 0.5 },
              { "to": "Jump", "conditions": [ { "parameter": "Kick" } ] },
              { "to": "High", "conditions": [ { "parameter": "Level", "mode": "Greater", "threshold": 2 } ] },
              { "to": "Exact", "conditions": [ { "parameter": "Level", "mode": "Equals", "threshold": -1 } ] }
            ] },
          { "name": "Open", "clip": "Open",
            "behaviours": [ { "type": "RecordingBehaviour", "label": "o" } ],
            "transitions": [ { "to": "Closed", "conditions": [ { "parameter": "Open", "mode": "IfNot" } ], "exitTime": 1 } ] },
          { "name": "Jump", "transitions": [ { "to": "Closed", "exitTime": 1 } ] },
          { "name": "High", "transitions": [ { "to": "Closed", "conditions": [ { "parameter": "Level", "mode": "Less", "threshold": 3 } ] } ] },
          { "name": "Exact", "transitions": [ { "to": "Closed", "conditions": [ { "parameter": "Level", "mode": "NotEqual", "threshold": -1 } ] } ] },
          { "name": "Fallen", "behaviours": [ { "type": "RecordingBehaviour", "label": "f" } ] }
        ],
        "anyState": [ { "to": "Fallen", "conditions": [ { "parameter": "Fall" } ] } ]
      } ]
    }
    """;

    /// <summary>
    /// Owns the temporary assets and, through them, the player; disposing it ends both, so
    /// animators and recorders are only used inside the test's using scope.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        readonly TempAssets mAssets;

        public Fixture(params (string name, string json)[] controllers)
        {
            // A controller's name becomes its file name, and the same name loads it: "Broken" is
            // written to animators/Broken.json and fetched with MakeBox("Broken").
            mAssets = new TempAssets(DT, [("animators/Box.json", BOX), .. controllers.Select(c => ($"animators/{c.name}.json", c.json))]);
        }

        public HeadlessPlayer Player => mAssets.Player;

        public TempAssets Assets => mAssets;

        /// <summary>A box with a lid and a light under it, its animator playing the named controller.</summary>
        public (Animator animator, AnimationRecorder recorder, Transform lid, SceneObject light) MakeBox(string controller = "Box", bool withLight = true)
        {
            var box = new SceneObject("Box");
            // The curve paths "Lid" and "Lid/Light" find these children by name and nesting.
            var lid = new SceneObject("Lid");
            lid.transform.SetParent(box.transform, false);
            // A height of 0.5 differs from both ends of the Open clip (0 and 2), so a test can
            // tell the bound pose from an animated one.
            lid.transform.localPosition = new Vector3(0, 0.5f, 0);
            var light = new SceneObject("Light");
            // Without the light under the lid, "Lid/Light" matches nothing and the Open clip's
            // active curve has no object to switch.
            light.transform.SetParent(withLight ? lid.transform : box.transform, false);
            var recorder = box.AddComponent<AnimationRecorder>();
            var animator = box.AddComponent<Animator>();
            // Set last, when the children named by the curve paths and the recorder are already in
            // place.
            animator.controller = Player.Engine.Assets.Load<AnimatorController>(controller);
            return (animator, recorder, lid.transform, light);
        }

        public void Dispose() => mAssets.Dispose();
    }

    static string State(Animator a) => a.GetCurrentAnimatorStateInfo(0).name;

    /// <summary>Runs a script of steps: "Open=true", "Level=3", "Speed=0.5", "Kick!" (trigger), "reset Kick", "f3" (three frames).</summary>
    static void Run(HeadlessPlayer player, Animator animator, string script)
    {
        // Steps run from left to right, and the order of the tests below counts: "Fall!" is taken
        // as a trigger by its "!", and only a small f followed by a number means frames. Whatever
        // is left must be an assignment.
        foreach (var step in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (step.StartsWith("reset ", StringComparison.Ordinal))
            {
                animator.ResetTrigger(step[6..]);
            }
            else if (step.EndsWith('!'))
            {
                animator.SetTrigger(step[..^1]);
            }
            else if (step.StartsWith('f') && int.TryParse(step[1..], out var frames))
            {
                player.Engine.RunFrames(frames);
            }
            else
            {
                // Splits at the first "=", so "Level=-1" gives "Level" and "-1". A mistyped step
                // without "=" throws here instead of being skipped.
                var (name, value) = (step[..step.IndexOf('=')], step[(step.IndexOf('=') + 1)..]);
                // The way the value is written picks the setter, not the parameter's declared
                // type: a float needs a decimal point, so "Speed=1.0" sets a float while "Speed=1"
                // would call SetInteger.
                if (value is "true" or "false")
                {
                    animator.SetBool(name, value == "true");
                }
                else if (value.Contains('.'))
                {
                    animator.SetFloat(name, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    animator.SetInteger(name, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }
    }

    /// <summary>
    /// A cut enters its target at time 0 in the first frame. For Kick, f1 enters Jump, 7 more
    /// frames reach 0.875 and the 8th reaches the exit time of 1. Greater and Less are strict:
    /// Level=2 does not pass "Greater 2" from Closed, but does pass "Less 3" out of High.
    /// </summary>
    [Theory]
    [InlineData("", "Closed")]
    [InlineData("f1", "Closed")]
    [InlineData("Open=true;f1", "Closed")] // the blend into Open has begun; the source state is current until it ends
    [InlineData("Open=true;f5", "Open")] // 0.5 s of blend
    [InlineData("Open=true;f5;Open=false;f3", "Open")] // back only at the exit time: Open is at 0.875
    [InlineData("Open=true;f5;Open=false;f4", "Closed")]
    [InlineData("Kick!;f1", "Jump")]
    [InlineData("Kick!;reset Kick;f1", "Closed")]
    [InlineData("Kick!;f1;f7", "Jump")]
    [InlineData("Kick!;f1;f8", "Closed")] // the trigger was consumed: it does not jump again
    [InlineData("Kick!;f1;f16", "Closed")]
    [InlineData("Level=2;f1", "Closed")]
    [InlineData("Level=3;f1", "High")]
    [InlineData("Level=3;f1;Level=2;f1", "Closed")]
    [InlineData("Level=-1;f1", "Exact")]
    [InlineData("Open=true;Kick!;f1", "Closed")] // the first transition that holds wins: blending into Open
    [InlineData("Fall!;f1", "Fallen")]
    [InlineData("Open=true;f5;Fall!;f1", "Fallen")]
    public void Transitions_FollowParametersTriggersAndExitTimes(string script, string expected)
    {
        using var f = new Fixture();
        var (animator, _, _, _) = f.MakeBox();
        Run(f.Player, animator, script);
        Assert.Equal(expected, State(animator));
        Assert.Empty(f.Player.Errors);
    }

    [Fact]
    public void Trigger_StaysSetUntilATransitionConsumesIt()
    {
        using var f = new Fixture();
        var (animator, _, _, _) = f.MakeBox();
        animator.SetBool("Open", true);
        animator.SetTrigger("Kick");
        f.Player.Engine.RunFrames(1);
        // Blending into Open: no transition is checked, so the trigger waits.
        Assert.True(animator.GetTrigger("Kick"));
        // Open stands at 0 after the first frame, at 0.625 after five more and at its exit time of
        // 1 after the last three. Open has to be false by then, both to leave the state and to
        // keep Closed from choosing Open again ahead of Kick.
        Run(f.Player, animator, "f5;Open=false;f3");
        Assert.Equal("Closed", State(animator));
        // Arriving in Closed used up the previous frame's transition; Kick is taken one frame
        // later.
        f.Player.Engine.RunFrames(1);
        Assert.Equal("Jump", State(animator));
        Assert.False(animator.GetTrigger("Kick"));
    }

    [Fact]
    public void Blend_MixesTheTwoClipsOverItsDuration_ThenTheDestinationPlays()
    {
        using var f = new Fixture();
        var (animator, _, lid, light) = f.MakeBox();
        f.Player.Engine.RunFrames(1);
        Assert.Equal(new Vector3(0, 0.5f, 0), lid.localPosition); // Idle does not move the lid: it keeps its bound position
        animator.SetBool("Open", true);
        f.Player.Engine.RunFrames(1); // the blend begins (Open at time 0)
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("Open", animator.GetNextAnimatorStateInfo(0).name);
        f.Player.Engine.RunFrames(2); // Open at 0.25 s (y 0.5), blend 0.25/0.5
        Assert.Equal(0.5f, lid.localPosition.Y, 3); // halfway between 0.5 (bound) and 0.5 (the clip at 0.25 s)
        f.Player.Engine.RunFrames(1); // Open at 0.375 s (y 0.75), blend 0.75
        // Three frames into the blend the weight is 0.375 / 0.5 = 0.75, so the lid stands at 0.5 +
        // 0.25 * 0.75 = 0.6875. Here the two sides differ, so the weight itself is checked.
        Assert.Equal(0.5f + (0.75f - 0.5f) * 0.75f, lid.localPosition.Y, 3);
        Assert.False(light.activeSelf);
        f.Player.Engine.RunFrames(1); // 0.5 s: the blend ends
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("Open", State(animator));
        // The destination's clock starts with the blend, not at its end: four frames of 0.125 s on
        // a one-second clip give 0.5, which is also the key that switches the light on.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.True(light.activeSelf);
        f.Player.Engine.RunFrames(8);
        Assert.Equal(2f, lid.localPosition.Y, 3); // held at the end of a clip that does not loop
        // The pose stops at the last key but the state's time runs on: 0.5 s plus 8 frames is 1.5.
        // Exit times are measured on this clock.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 1);
    }

    [Fact]
    public void Rotation_TurnsAFullCircleOverALoop_AndSpeedParameterScalesIt()
    {
        using var f = new Fixture();
        var (animator, _, lid, _) = f.MakeBox();
        f.Player.Engine.RunFrames(2); // 0.25 s of a 360° loop: 90°
        // The keys 0° and 360° are the same orientation, so a quarter turn here shows that the
        // angles are interpolated, not the two end orientations. The default state's time already
        // moves in the first frame, hence 0.25 s after two.
        Assert.Equal(90f, MathK.Angle(Quaternion.Identity, lid.localRotation), 1);
        animator.SetFloat("Speed", 0.5f);
        f.Player.Engine.RunFrames(2); // +0.125 s of clip time: 135°
        Assert.Equal(135f, MathK.Angle(Quaternion.Identity, lid.localRotation), 1);
        // 0.25 s at full speed plus 0.25 s at half speed is 0.375 s of a one-second clip, and
        // 0.375 * 360 is the 135° above.
        Assert.Equal(0.375f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Behaviours_AreCalledOnEnterUpdateAndExit_WithStateAndLayer_AndAnyStateDoesNotReenterItself()
    {
        using var f = new Fixture();
        var (animator, recorder, _, _) = f.MakeBox();
        f.Player.Engine.RunFrames(2);
        animator.SetBool("Open", true);
        // The blend begins in the first of these frames and ends in the fifth, so the Fall set
        // next meets Open alone with no blend running.
        f.Player.Engine.RunFrames(6);
        animator.SetTrigger("Fall");
        f.Player.Engine.RunFrames(2);
        animator.SetTrigger("Fall");
        f.Player.Engine.RunFrames(2);
        // Over a blend the destination is entered first and the source exits only when the blend
        // ends, so "enter o" precedes "exit c". The cut into Fallen exits the old state before
        // entering the new one.
        Assert.Equal(
            ["enter c Closed L0", "update c Closed L0", "enter o Open L0", "update o Open L0", "exit c Closed L0", "exit o Open L0", "enter f Fallen L0", "update f Fallen L0"],
            recorder.calls.Where(c => !c.StartsWith("event", StringComparison.Ordinal)));
        // The second Fall is not consumed by a transition back into Fallen.
        Assert.True(animator.GetTrigger("Fall"));
    }

    [Fact]
    public void Events_CallMethodsByNameOnTheAnimatorsObject_OncePerPassage()
    {
        using var f = new Fixture();
        var (animator, recorder, _, _) = f.MakeBox();
        f.Player.Engine.RunFrames(17); // Idle loops twice: its event at 0 at entry, 1 s and 2 s
        animator.SetBool("Open", true);
        // Open reaches 1.375 s and so passes its events at 0.5 and 1 once each. Closed keeps
        // playing through the blend, but only to about 2.75 s, short of a fourth Tick at 3 s.
        f.Player.Engine.RunFrames(12);
        Assert.Equal(
            ["event Tick 1", "event Tick 1", "event Tick 1", "event Halfway", "event Opened lid"],
            recorder.calls.Where(c => c.StartsWith("event", StringComparison.Ordinal)));
    }

    [Fact]
    public void MissingParameters_AreWarnedOnceNamingControllerStateAndParameter()
    {
        // Holds a condition on an undeclared parameter and a transition to a state that does not
        // exist. It names no default state either, so the layer starts in Idle, the first one
        // listed.
        using var f = new Fixture(("Broken", """
        { "parameters": [ { "name": "Go", "type": "Trigger" } ],
          "layers": [ { "name": "Base", "states": [
            { "name": "Idle", "transitions": [ { "to": "Run", "conditions": [ { "parameter": "IsRunning" } ] }, { "to": "Nowhere", "conditions": [ { "parameter": "Go" } ] } ] },
            { "name": "Run" } ] } ] }
        """));
        var (animator, _, _, _) = f.MakeBox("Broken");
        // Repeats the same misuse over three frames; Assert.Single then fails both when a warning
        // is missing and when it comes again.
        for (var i = 0; i < 3; i++)
        {
            animator.SetBool("IsWaving", true);
            animator.SetBool("Go", true);
            f.Player.Engine.RunFrames(1);
        }
        var warnings = f.Player.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Single(warnings, w => w.Contains("controller 'Broken', state 'Idle'") && w.Contains("parameter 'IsWaving' is missing"));
        Assert.Single(warnings, w => w.Contains("parameter 'Go' is a Trigger parameter, not a Bool one"));
        Assert.Single(warnings, w => w.Contains("animator controller 'Broken', state 'Idle'") && w.Contains("needs parameter 'IsRunning', which is missing"));
        Assert.Single(warnings, w => w.Contains("leads to 'Nowhere', which is not a state of the layer"));
        // A condition whose parameter is missing does not count as met: the animator never left
        // for Run.
        Assert.Equal("Idle", State(animator));
    }

    [Fact]
    public void Rebind_PutsBackBoundValuesParametersAndTheDefaultState()
    {
        using var f = new Fixture();
        var (animator, recorder, lid, _) = f.MakeBox();
        // Open is at 1.625 s after 14 frames, past its blend and its clip, so the lid is held at
        // 2.
        Run(f.Player, animator, "Open=true;f14");
        Assert.Equal(2f, lid.localPosition.Y, 3);
        animator.Rebind();
        // Read with no frame run in between, so Rebind itself has to put the lid back to the
        // height MakeBox gave it.
        Assert.Equal(0.5f, lid.localPosition.Y, 3);
        Assert.False(animator.GetBool("Open"));
        Assert.Equal("Closed", State(animator));
        // Drops the first entry into Closed, so the one found below can only come from starting
        // again after Rebind.
        recorder.calls.Clear();
        f.Player.Engine.RunFrames(1);
        Assert.Equal("enter c Closed L0", recorder.calls.First(c => c.StartsWith("enter", StringComparison.Ordinal)));
    }

    [Fact]
    public void MaterialAndUiCurves_DriveTheirProperties_AndLayersOverrideByWeight()
    {
        // An empty path means the animator's own object. The base layer moves and fades the panel
        // while the Glow layer colours the mark, so the two run side by side on different
        // properties.
        using var f = new Fixture(("Panel", """
        { "parameters": [ { "name": "Show", "type": "Trigger" } ],
          "clips": {
            "Hidden": { "curves": [ { "path": "", "property": "ui.anchoredPosition", "keys": [ { "time": 0, "value": [0, -400] } ] } ] },
            "ShowAnim": { "length": 0.5, "curves": [
              { "path": "", "property": "ui.anchoredPosition", "interpolation": "ease", "keys": [ { "time": 0, "value": [0, -400] }, { "time": 0.5, "value": [0, 0] } ] },
              { "path": "", "property": "ui.alpha", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 } ] } ] },
            "Glow": { "curves": [ { "path": "Mark", "property": "material._Color", "interpolation": "step", "keys": [ { "time": 0, "value": [1, 0, 0, 1] }, { "time": 0.5, "value": [0, 1, 0, 1] } ] } ] }
          },
          "layers": [
            { "name": "Base", "states": [ { "name": "Hidden", "clip": "Hidden", "transitions": [ { "to": "ShowAnim", "conditions": [ { "parameter": "Show" } ] } ] }, { "name": "ShowAnim", "clip": "ShowAnim" } ] },
            { "name": "Glow", "weight": 1, "states": [ { "name": "Glow", "clip": "Glow" } ] } ] }
        """));
        var panel = new SceneObject("Panel");
        var rect = panel.AddComponent<RectTransform>();
        var group = panel.AddComponent<CanvasGroup>();
        var mark = new SceneObject("Mark");
        mark.transform.SetParent(panel.transform, false);
        var renderer = mark.AddComponent<MeshRenderer>();
        var shared = new Material(f.Player.Engine.Assets.Load<Shader>("Standard"));
        renderer.sharedMaterial = shared;
        var animator = panel.AddComponent<Animator>();
        animator.controller = f.Player.Engine.Assets.Load<AnimatorController>("Panel");
        f.Player.Engine.RunFrames(1);
        Assert.Equal(new Vector2(0, -400), rect.anchoredPosition);
        // Step interpolation holds a key until the next one, so at 0.125 s the colour is pure red
        // with no green mixed in.
        Assert.Equal(new Color(1, 0, 0, 1), renderer.sharedMaterial!.GetColor("_Color"));
        animator.SetTrigger("Show");
        f.Player.Engine.RunFrames(3); // ShowAnim at 0.25 s: eased halfway
        Assert.Equal(-200f, rect.anchoredPosition.Y, 2);
        Assert.Equal(0.5f, group.alpha, 3);
        // Takes ShowAnim to 0.75 s, past its length of 0.5, where the last keys are held. The Glow
        // layer has run for eight frames, 1 s in all, and is past its green key at 0.5.
        f.Player.Engine.RunFrames(4);
        Assert.Equal(0f, rect.anchoredPosition.Y, 3);
        Assert.Equal(1f, group.alpha, 3);
        Assert.Equal(new Color(0, 1, 0, 1), renderer.sharedMaterial!.GetColor("_Color"));
        Assert.NotSame(shared, renderer.sharedMaterial); // the renderer's own copy: other users of the material stay
        Assert.Equal(Color.white, shared.GetColor("_Color"));
    }

    [Fact]
    public void ClipInItsOwnFile_IsFoundByName_AndABadControllerDoesNotLoad()
    {
        using var f = new Fixture(
            ("Spinner", """{ "layers": [ { "name": "Base", "states": [ { "name": "Spin", "clip": "Spin" } ] } ] }"""),
            ("NotJson", "{ layers: "),
            ("NoLayers", """{ "layers": [] }"""));
        // Spinner lists no clips, so "Spin" has to come from this file, which is written before
        // MakeBox loads the controller.
        f.Assets.Write("animators/clips/Spin.json",
            """{ "loop": true, "curves": [ { "path": "Lid", "property": "scale", "keys": [ { "time": 0, "value": [1, 1, 1] }, { "time": 2, "value": [3, 3, 3] } ] } ] }""");
        var (animator, _, lid, _) = f.MakeBox("Spinner");
        f.Player.Engine.RunFrames(8);
        // Eight frames are 1 s, halfway between the keys at 0 s (1) and 2 s (3), hence a scale of
        // 2.
        Assert.Equal(2f, lid.localScale.X, 3);
        // Broken JSON and an empty layer list both give null instead of an exception; the reason
        // goes to the player's error log.
        Assert.Null(f.Player.Engine.Assets.Load<AnimatorController>("NotJson"));
        Assert.Null(f.Player.Engine.Assets.Load<AnimatorController>("NoLayers"));
        Assert.Contains(f.Player.Errors, e => e.Text.Contains("NoLayers.json: layers: expected an array of at least one layer"));
    }

    [Fact]
    public void Animator_AllocatesNothingOnceRunning()
    {
        using var f = new Fixture();
        // Without the light: switching an object's active flag is the engine's activation, which copies its lists.
        var (animator, recorder, _, _) = f.MakeBox(withLight: false);
        // The module is called directly, so what the rest of an engine frame allocates stays out
        // of the measurement.
        var module = f.Player.Engine.GetModule<AnimationModule>()!;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // Through open, back and a trigger jump every 48 frames: transitions, blends, behaviours and events.
                var phase = i % 48;
                // Open is switched off after 14 frames, or 1.75 s, past its blend and its clip.
                // Kick at 30 leaves 18 frames for Jump's one second and the way back to Closed
                // before the next round.
                if (phase == 0)
                {
                    animator.SetBool("Open", true);
                }
                else if (phase == 14)
                {
                    animator.SetBool("Open", false);
                }
                else if (phase == 30)
                {
                    animator.SetTrigger("Kick");
                }
                module.Animate(f.Player.Engine);
            }
        }
        // Set before the first frame, or the recorder's own strings and list would count as
        // allocations.
        recorder.quiet = true;
        f.Player.Engine.RunFrames(1);
        // Warm-up: 480 frames are ten full rounds of 48, so anything allocated only on first use
        // is done, and the measured runs start at the same phase.
        Frames(480);
        var least = long.MaxValue;
        // Keeps the lowest of up to five rounds and stops at the first zero, so a stray allocation
        // in one round does not fail the test, while one that recurs in every round does.
        for (var round = 0; round < 5 && least > 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(480);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Guards against an empty success: zero bytes would also come from an animator that called
        // no hooks or events.
        Assert.True(recorder.count > 100);
    }
}
