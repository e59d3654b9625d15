/*
 * Times one scene of 200 figures under three drivers: none, a hand-written component and the
 * engine's Animator. Run calls Measure once per Kind, each with its own engine over a shared
 * temporary folder, and reports the animator's median against the hand-posed one. Measure builds
 * the figures, attaches what the kind calls for, and times a Step that sets parameters and then
 * runs one frame. MakeController, with Clip and Curve, supplies the states, and HandPosed plays
 * the Walk clip taken from that same controller.
 */
using System.Numerics;
using Kestrine;

namespace Quenlith.Benchmarks;

/// <summary>
/// 200 animated figures, each an animator over a three-state controller whose clips move, turn and scale four
/// children, with blends and a trigger every second: the headless frame's time and managed bytes, beside the same
/// figures posed every frame by a hand-written component that evaluates the same curves itself (the least an
/// animation could cost), and beside the figures standing still.
/// </summary>
static class AnimatorBenchmark
{
    const int FIGURES = 200;

    public static int Run(BenchReport report)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-");
        try
        {
            var still = Measure(data.FullName, Kind.Still);
            var manual = Measure(data.FullName, Kind.Manual);
            var animated = Measure(data.FullName, Kind.Animator);
            report.Add("animator", $"{FIGURES} animators (3 states, 4 curves each on children, blends and triggers), headless frame",
                FormattableString.Invariant($"{animated.Times.Median * 1000:F1} us median, {animated.Times.P99 * 1000:F1} us p99, {animated.BytesPerFrame} B/frame"),
                FormattableString.Invariant($"{manual.Times.Median * 1000:F1} us, {manual.BytesPerFrame} B/frame hand-posed; {still.Times.Median * 1000:F1} us, {still.BytesPerFrame} B/frame still"),
                BenchReport.Ratio(animated.Times.Median, manual.Times.Median));
            return 0;
        }
        finally
        {
            // Each engine that used the folder is disposed by now, because Measure holds it in a
            // using and returns only figures.
            data.Delete(true);
        }
    }

    enum Kind
    {
        Still,
        Manual,
        Animator,
    }

    static Steady Measure(string dataDir, Kind kind)
    {
        using var engine = BenchEngine.Create(new HeadlessHost(), dataDir);
        var controller = MakeController();
        // Index 1 is the Walk state, by the order in which MakeController adds idle, walk and
        // wave. Reordering that list would change the clip the hand-posed figures play.
        var clip = controller.layers[0].states[1].clip!;
        var animators = new List<Animator>();
        for (var i = 0; i < FIGURES; i++)
        {
            var root = new SceneObject($"Figure{i}");
            // A grid 20 figures wide: the remainder gives the column and the integer quotient the
            // row, so figure 45 stands at (5, 0, 2) and 200 figures fill ten rows.
            root.transform.position = new Vector3(i % 20, 0, i / 20);
            // "Body" has to come before "Body/Head", since the head's parent is looked up among
            // the children already made.
            foreach (var part in new[] { "Body", "Body/Head", "ArmL", "ArmR" })
            {
                var parent = part.Contains('/') ? root.transform.Find("Body")! : root.transform;
                // Only the piece after the last slash becomes the name: "Body/Head" gives "Head".
                // Without a slash LastIndexOf returns -1, the slice starts at 0, and "ArmL" stays
                // whole.
                new SceneObject(part[(part.LastIndexOf('/') + 1)..]).transform.SetParent(parent, false);
            }
            if (kind == Kind.Animator)
            {
                var animator = root.AddComponent<Animator>();
                animator.controller = controller;
                animators.Add(animator);
            }
            else if (kind == Kind.Manual)
            {
                root.AddComponent<HandPosed>().clip = clip;
            }
        }
        var frame = 0;
        void Step()
        {
            frame++;
            if (kind == Kind.Animator)
            {
                // The script repeats every 120 frames: Walk goes on at phase 0, off at 60, and
                // Wave fires at 90. The counter is raised first, so the first call has phase 1 and
                // the first walk starts on call 120.
                var phase = frame % 120;
                foreach (var a in animators)
                {
                    if (phase == 0)
                    {
                        a.SetBool("Walk", true);
                    }
                    else if (phase == 60)
                    {
                        a.SetBool("Walk", false);
                    }
                    else if (phase == 90)
                    {
                        a.SetTrigger("Wave");
                    }
                }
            }
            // The parameters are set before the frame runs, so the animators can react to them in
            // that same frame.
            engine.RunFrame();
        }
        // Warm-up and measurement share one Step and its counter, so the timed frames carry on the
        // parameter cycle instead of starting it again.
        Settle.WarmUp(Step);
        return Settle.Measure(Step);
    }

    /// <summary>
    /// One Vector4 key type carries positions, Euler angles and scales alike. HandPosed reads X, Y
    /// and Z and ignores W.
    /// </summary>
    static ClipCurve Curve(string path, AnimatedProperty property, params (float t, Vector4 v)[] keys)
    {
        var c = new ClipCurve { path = path, property = property, interpolation = AnimationInterpolation.Ease };
        c.SetKeys(keys.Select(k => k.t).ToArray(), keys.Select(k => k.v).ToArray());
        return c;
    }

    /// <summary>
    /// The states' clips differ only in lift, the body's height halfway through, and turn, the
    /// head's angle at the end. Body and arms return to their first key at time 1, so the loop
    /// closes for them; the head comes full circle only with a turn of 360.
    /// </summary>
    static AnimationClip Clip(string name, float lift, float turn) => new()
    {
        name = name,
        length = 1,
        loop = true,
        curves =
        [
            Curve("Body", AnimatedProperty.Position, (0, Vector4.Zero), (0.5f, new Vector4(0, lift, 0, 0)), (1, Vector4.Zero)),
            Curve("Body/Head", AnimatedProperty.Rotation, (0, Vector4.Zero), (1, new Vector4(0, turn, 0, 0))),
            Curve("ArmL", AnimatedProperty.Rotation, (0, Vector4.Zero), (0.5f, new Vector4(0, 0, 60, 0)), (1, Vector4.Zero)),
            Curve("ArmR", AnimatedProperty.Scale, (0, Vector4.One), (0.5f, new Vector4(1.2f, 1.2f, 1.2f, 0)), (1, Vector4.One)),
        ],
    };

    static AnimatorController MakeController()
    {
        var controller = new AnimatorController { name = "Figure" };
        controller.parameters.Add(new AnimatorParameter { name = "Walk", type = AnimatorParameterType.Bool });
        controller.parameters.Add(new AnimatorParameter { name = "Wave", type = AnimatorParameterType.Trigger });
        var layer = new AnimatorControllerLayer { name = "Base" };
        AnimatorTransition To(string state, float duration, params AnimatorCondition[] conditions)
        {
            var t = new AnimatorTransition { destination = state, duration = duration };
            t.conditions.AddRange(conditions);
            return t;
        }
        var idle = new AnimatorState { name = "Idle", clip = Clip("Idle", 0.02f, 30) };
        idle.transitions.Add(To("Walk", 0.25f, new AnimatorCondition { parameter = "Walk" }));
        idle.transitions.Add(To("Wave", 0.1f, new AnimatorCondition { parameter = "Wave" }));
        var walk = new AnimatorState { name = "Walk", clip = Clip("Walk", 0.1f, 360) };
        // Walk leads only to Idle, so a wave is reached through Idle. The script clears Walk 30
        // frames before it fires the trigger, which leaves time for the way back.
        walk.transitions.Add(To("Idle", 0.25f, new AnimatorCondition { parameter = "Walk", mode = AnimatorConditionMode.IfNot }));
        var wave = new AnimatorState { name = "Wave", clip = Clip("Wave", 0.05f, 90) };
        // This transition has no condition: the exit time alone brings the figure back to Idle, so
        // no parameter has to end a wave.
        wave.transitions.Add(new AnimatorTransition { destination = "Idle", hasExitTime = true, exitTime = 1, duration = 0.2f });
        layer.states.AddRange([idle, walk, wave]);
        controller.layers.Add(layer);
        // Transitions name their destinations by string, so the states and the layer are all in
        // place before the controller is resolved.
        controller.Resolve();
        return controller;
    }
}

/// <summary>The reference: poses the same children from the same clip in its own Update, with no state machine.</summary>
public sealed class HandPosed : Component
{
    /// <summary>
    /// Must be set before Start runs, which dereferences it; Measure assigns it right after adding
    /// the component.
    /// </summary>
    public AnimationClip? clip;
    /// <summary>
    /// Runs parallel to clip.curves: the target at index i belongs to the curve at index i, so the
    /// curve list must not change after Start.
    /// </summary>
    Transform[] mTargets = [];
    float mTime;

    protected internal override void Start()
    {
        // Paths are looked up once here, which keeps the search by name out of the measured
        // Update.
        mTargets = clip!.curves.Select(c => transform.Find(c.path)!).ToArray();
    }

    protected internal override void Update()
    {
        mTime += Time.deltaTime;
        // Wraps the running time into the clip: with a length of 1, a time of 2.25 evaluates at
        // 0.25. The length must not be zero, or the remainder is NaN.
        var local = mTime % clip!.length;
        for (var i = 0; i < mTargets.Length; i++)
        {
            var curve = clip.curves[i];
            var v = curve.Evaluate(local);
            switch (curve.property)
            {
                case AnimatedProperty.Position:
                    mTargets[i].localPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Rotation:
                    mTargets[i].localRotation = MathK.Euler(v.X, v.Y, v.Z);
                    break;
                // Scale is the remaining property in these clips; a curve of any further kind
                // would also be written as a scale.
                default:
                    mTargets[i].localScale = new Vector3(v.X, v.Y, v.Z);
                    break;
            }
        }
    }
}
