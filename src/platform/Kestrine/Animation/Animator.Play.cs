/*
 * Plays the controller one frame at a time and gives app code its parameters and layer states.
 * Step is the per-frame entry: it rebinds if needed, moves the layers on through StepLayer, then
 * WritePose samples and mixes their clips and writes the objects. Parameters are floats in
 * mParamValues, which the setters change at once and Holds reads at the next transition check. A
 * LayerRun keeps state and time for the playing state, next and nextTime for one being blended in;
 * next is below 0 without a blend. Hooks and events run app code in mid-step, so Step rechecks the
 * controller.
 */
using System.Numerics;
using System.Reflection;

namespace Kestrine;

public sealed partial class Animator
{
    /// <summary>Sets a bool parameter; a missing or differently typed name is reported once and ignored. Frame thread.</summary>
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    /// <summary>The value of a bool parameter (its default until set); false for a missing name. Frame thread.</summary>
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    /// <summary>Sets a float parameter; a missing or differently typed name is reported once and ignored. Frame thread.</summary>
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    /// <summary>The value of a float parameter; 0 for a missing name. Frame thread.</summary>
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>Sets an int parameter; a missing or differently typed name is reported once and ignored. Frame thread.</summary>
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    /// <summary>The value of an int parameter; 0 for a missing name. Frame thread.</summary>
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    /// <summary>Sets a trigger: it stays set until a transition that needs it is taken, or <see cref="ResetTrigger"/>. Frame thread.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    /// <summary>Clears a trigger that no transition has consumed yet. Frame thread.</summary>
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    /// <summary>True while a trigger is set and not yet consumed. Frame thread.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>True when the animator has a parameter of this name and type. Frame thread.</summary>
    public bool HasParameter(string name, AnimatorParameterType type)
    {
        engine.CheckThread();
        EnsureCurrent();
        // Does not go through Lookup, so asking for an unknown name logs no warning and does not
        // use up the one warning for that name.
        return mParamIndex.TryGetValue(name, out var i) && mParamTypes[i] == type;
    }

    /// <summary>The number of layers of the controller (0 without one). Frame thread.</summary>
    public int layerCount => controller?.layers.Count ?? 0;

    /// <summary>
    /// What a layer plays: the state it is in (during a blend, the state it blends out of), its normalized time.
    /// Before the first animation step the layer's default state at time 0; an empty name without a controller or
    /// for a layer that does not exist. Frame thread.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        engine.CheckThread();
        EnsureCurrent();
        if (controller is null || layerIndex < 0 || layerIndex >= mLayers.Length)
        {
            return new AnimatorStateInfo("", 0, 0, 0, false);
        }
        var run = mLayers[layerIndex];
        var layer = controller.layers[layerIndex];
        // A layer that has not started still holds the state number of an earlier run or 0, so the
        // controller's default state is reported until StepLayer enters it.
        var state = run.started ? run.state : layer.defaultState;
        return InfoOf(layer.states[state], run.started ? run.time : 0);
    }

    /// <summary>The state a layer blends into, or an empty name when it is not blending. Frame thread.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        engine.CheckThread();
        if (controller is null || layerIndex < 0 || layerIndex >= mLayers.Length || mLayers[layerIndex].next < 0)
        {
            return new AnimatorStateInfo("", 0, 0, 0, false);
        }
        var run = mLayers[layerIndex];
        return InfoOf(controller.layers[layerIndex].states[run.next], run.nextTime);
    }

    /// <summary>True while a layer blends from one state into another. Frame thread.</summary>
    public bool IsInTransition(int layerIndex)
    {
        engine.CheckThread();
        return layerIndex >= 0 && layerIndex < mLayers.Length && mLayers[layerIndex].next >= 0;
    }

    /// <summary>
    /// The normalized time is not wrapped: 3 seconds into a 2 second state gives 1.5, also when the
    /// clip loops. The reported speed leaves out the speed parameter that SpeedOf multiplies in.
    /// </summary>
    AnimatorStateInfo InfoOf(AnimatorState state, float time) =>
        new(state.name, time / state.length, state.length, state.speed * speed, state.clip?.loop ?? false);

    void Set(string name, AnimatorParameterType type, float value)
    {
        engine.CheckThread();
        EnsureCurrent();
        if (Lookup(name, type) is { } i)
        {
            // One float array holds every type: a bool or trigger is 1 or 0, an int is converted.
            // No transition is checked here; that waits for the layer's next step.
            mParamValues[i] = value;
        }
    }

    float Get(string name, AnimatorParameterType type)
    {
        engine.CheckThread();
        EnsureCurrent();
        return Lookup(name, type) is { } i ? mParamValues[i] : 0;
    }

    /// <summary>
    /// Gives the index into mParamValues, or null when the name is unknown or has another type.
    /// Callers run EnsureCurrent first, so the index fits the current table.
    /// </summary>
    int? Lookup(string name, AnimatorParameterType type)
    {
        if (mParamIndex.TryGetValue(name, out var i) && mParamTypes[i] == type)
        {
            return i;
        }
        // Add returns true only for a name not seen before, so a call repeated each frame logs
        // once. The key is the name alone: a wrong type and a missing name share that one warning.
        if (mWarned.Add(name))
        {
            var state = controller is { layers.Count: > 0 } ? GetCurrentAnimatorStateInfo(0).name : "";
            var where = controller is null ? "no controller" : $"controller '{controller.name}', state '{state}'";
            var why = mParamIndex.ContainsKey(name) ? $"is a {mParamTypes[i]} parameter, not a {type} one" : $"is missing (no {type} parameter of that name)";
            Log.Warning($"{this} ({where}): parameter '{name}' {why}.");
        }
        return null;
    }

    /// <summary>Advances every layer by the frame time, takes transitions, calls behaviours and events, and writes the pose. Animation step, frame thread.</summary>
    internal void Step(float dt)
    {
        EnsureCurrent();
        if (controller is null || mLayers.Length == 0)
        {
            return;
        }
        var c = controller;
        // A hook or event in StepLayer may assign another controller. The remaining layers would
        // then be read from a controller that mLayers was not built for, so the loop stops and a
        // later EnsureCurrent binds the new one.
        for (var li = 0; li < mLayers.Length && ReferenceEquals(c, controller); li++)
        {
            StepLayer(li, dt);
        }
        if (ReferenceEquals(c, controller) && !IsDestroyed)
        {
            WritePose();
        }
    }

    /// <summary>
    /// Order within a layer: enter the default state if not started, advance time and fire events,
    /// advance a running blend, call update hooks, and only then look for a transition. A layer
    /// that is blending takes no new transition, not even in the step that ends the blend.
    /// </summary>
    void StepLayer(int li, float dt)
    {
        var layer = controller!.layers[li];
        var run = mLayers[li];
        if (!run.started)
        {
            run.started = true;
            run.state = layer.defaultState;
            run.time = 0;
            run.next = -1;
            // Makes FireEvents include time 0, which its open lower bound would otherwise skip.
            // The step goes on after entering, so the first pose is already at dt, not at 0.
            run.freshState = true;
            if (logStateChanges)
            {
                Log.Info($"{sceneObject.name}: animator '{controller.name}' {layer.name}: enters {layer.states[run.state].name}");
            }
            Enter(li, run.state, 0);
        }
        var state = layer.states[run.state];
        var from = run.time;
        run.time += dt * SpeedOf(state);
        FireEvents(state.clip, from, run.time, run.freshState);
        run.freshState = false;
        if (run.next >= 0)
        {
            var next = layer.states[run.next];
            var nextFrom = run.nextTime;
            run.nextTime += dt * SpeedOf(next);
            FireEvents(next.clip, nextFrom, run.nextTime, run.freshNext);
            run.freshNext = false;
            // The blend runs on plain frame time, without the state speeds: a 0.25 second blend
            // takes 0.25 seconds even when both states play at double speed.
            run.blend += dt;
            CallUpdate(li, run.state, run.time);
            CallUpdate(li, run.next, run.nextTime);
            if (run.blend >= run.blendDuration)
            {
                // The incoming state takes over with the time it has already played, so it does
                // not jump back. freshState stays false because its first step was handled through
                // freshNext; setting it here could fire an event twice. Exit runs last, so a hook
                // that asks for the current state sees the new one.
                var left = run.state;
                var leftTime = run.time;
                run.state = run.next;
                run.time = run.nextTime;
                run.next = -1;
                Exit(li, left, leftTime);
            }
            return;
        }
        CallUpdate(li, run.state, run.time);
        if (TakeTransition(li, layer, run) is { } t)
        {
            Begin(li, layer, run, t);
        }
    }

    /// <summary>
    /// Multiplies the state's speed, the animator's speed and, if named, a Float parameter: 2 * 0.5
    /// * 1.5 gives 1.5. A parameter that is missing or of another type is left out. It is read on
    /// every step, so a changed value acts without rebinding.
    /// </summary>
    float SpeedOf(AnimatorState state)
    {
        var s = state.speed * speed;
        if (state.speedParameter.Length > 0 && mParamIndex.TryGetValue(state.speedParameter, out var i) && mParamTypes[i] == AnimatorParameterType.Float)
        {
            s *= mParamValues[i];
        }
        return s;
    }

    /// <summary>
    /// Returns the first transition that holds, any-state ones before the state's own, each in list
    /// order; that order is the priority. A destination below 0 is passed over.
    /// </summary>
    AnimatorTransition? TakeTransition(int li, AnimatorControllerLayer layer, LayerRun run)
    {
        var state = layer.states[run.state];
        // Keeps growing past 1 while the state plays, so an exit time of 2.5 is reached halfway
        // through the third pass.
        var normalized = run.time / state.length;
        foreach (var t in layer.anyStateTransitions)
        {
            // Without canTransitionToSelf, an any-state transition whose condition stays true
            // would otherwise restart its own destination on each step.
            if (t.mDestination >= 0 && (t.mDestination != run.state || t.canTransitionToSelf) && Holds(t, normalized))
            {
                return t;
            }
        }
        foreach (var t in state.transitions)
        {
            if (t.mDestination >= 0 && Holds(t, normalized))
            {
                return t;
            }
        }
        return null;
    }

    bool Holds(AnimatorTransition t, float normalized)
    {
        // With an exit time, the transition waits until that time and then needs its conditions,
        // if it has some. Without one, it needs at least one condition; an empty list would
        // otherwise count as true at once.
        if (t.hasExitTime ? normalized < t.exitTime : t.conditions.Count == 0)
        {
            return false;
        }
        foreach (var c in t.conditions)
        {
            // Binding stores -1 for a condition whose parameter is missing, which keeps the whole
            // transition from being taken.
            var index = mConditionParam.TryGetValue(c, out var found) ? found : -1;
            if (index < 0)
            {
                return false;
            }
            var v = mParamValues[index];
            var holds = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => (int)MathF.Round(v) == (int)MathF.Round(c.threshold),
                _ => (int)MathF.Round(v) != (int)MathF.Round(c.threshold),
            };
            if (!holds)
            {
                return false;
            }
        }
        return true;
    }

    void Begin(int li, AnimatorControllerLayer layer, LayerRun run, AnimatorTransition t)
    {
        // Triggers are used up here, once the transition is chosen and before hooks run. Holds
        // only reads them, so a check that fails leaves them set. The table is shared, so a layer
        // stepped later in the same frame no longer sees the trigger.
        foreach (var c in t.conditions)
        {
            if (mConditionParam.TryGetValue(c, out var index) && index >= 0 && mParamTypes[index] == AnimatorParameterType.Trigger)
            {
                mParamValues[index] = 0;
            }
        }
        if (logStateChanges)
        {
            Log.Info($"{sceneObject.name}: animator '{controller!.name}' {layer.name}: {layer.states[run.state].name} -> {layer.states[t.mDestination].name} ({t.mDescription})");
        }
        // A state cannot blend with itself, since a layer keeps separate times only for state and
        // next; it restarts from 0 instead, even with a duration. In this cut Exit comes before
        // Enter.
        if (t.duration <= 0 || t.mDestination == run.state)
        {
            var left = run.state;
            var leftTime = run.time;
            run.state = t.mDestination;
            run.time = 0;
            run.freshState = true;
            Exit(li, left, leftTime);
            Enter(li, run.state, 0);
            return;
        }
        // The old state stays current until StepLayer ends the blend. Enter for the new state
        // therefore runs now, well before Exit for the old one, and both get update calls in
        // between.
        run.next = t.mDestination;
        run.nextTime = 0;
        run.blend = 0;
        run.blendDuration = t.duration;
        run.freshNext = true;
        Enter(li, run.next, 0);
    }

    /// <summary>
    /// The member names are part of the text that CallBehaviours logs, as in OnStateEnter, so
    /// renaming one changes the message.
    /// </summary>
    enum Hook { Enter, Update, Exit }

    void Enter(int li, int state, float time) => CallBehaviours(Hook.Enter, li, state, time);

    void CallUpdate(int li, int state, float time) => CallBehaviours(Hook.Update, li, state, time);

    void Exit(int li, int state, float time) => CallBehaviours(Hook.Exit, li, state, time);

    /// <summary>Calls one hook of a state's behaviours; a throwing behaviour is logged and the rest still run. A switch
    /// rather than a delegate, so the per-frame update call allocates nothing.</summary>
    void CallBehaviours(Hook hook, int li, int state, float time)
    {
        // The behaviours were created per layer and state when the controller was bound, in the
        // same order as layer.states, so the state index serves both lists.
        var list = mLayers[li].behaviours[state];
        if (list.Length == 0)
        {
            return;
        }
        var info = InfoOf(controller!.layers[li].states[state], time);
        foreach (var b in list)
        {
            try
            {
                switch (hook)
                {
                    case Hook.Enter:
                        b.OnStateEnter(this, info, li);
                        break;
                    case Hook.Update:
                        b.OnStateUpdate(this, info, li);
                        break;
                    default:
                        b.OnStateExit(this, info, li);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{this}: {b.GetType().Name}.OnState{hook} of state '{info.name}'");
            }
        }
    }

    /// <summary>Calls the events of a clip whose times lie in (from, to] of the state's time (from included on the state's first step).</summary>
    void FireEvents(AnimationClip? clip, float from, float to, bool includeFrom)
    {
        // Time that runs backwards, as with a negative speed, fires nothing. Equal times pass, so
        // a first step with dt 0 still fires an event at the start.
        if (clip is null || clip.events.Count == 0 || to < from)
        {
            return;
        }
        var length = clip.length;
        if (!clip.loop)
        {
            foreach (var e in clip.events)
            {
                // The lower bound is open because the previous step already fired an event exactly
                // at from. An event placed after the clip's end never fires, though the state's
                // time runs on.
                if ((e.time > from || (includeFrom && e.time == from)) && e.time <= to && e.time <= length)
                {
                    Fire(clip, e);
                }
            }
            return;
        }
        // State time is not wrapped, so each pass k puts an event at k * length + its time. With
        // length 1, a step from 0.9 to 2.1 and an event at 0.5, passes 0 to 2 give 0.5, 1.5 and
        // 2.5; only 1.5 fires.
        var first = (int)MathF.Floor(from / length);
        // Limits one step to 17 passes, first to first + 16, so a very short clip and a long frame
        // cannot cause a flood of calls. Events of later passes are dropped.
        var last = Math.Min((int)MathF.Floor(to / length), first + 16);
        for (var k = first; k <= last; k++)
        {
            foreach (var e in clip.events)
            {
                var at = k * length + e.time;
                if ((at > from || (includeFrom && at == from)) && at <= to)
                {
                    Fire(clip, e);
                }
            }
        }
    }

    void Fire(AnimationClip clip, AnimationEvent e)
    {
        // The reflection search runs once per event object until the next binding clears the
        // cache. An empty result is cached too, which keeps the warning from repeating. A
        // component added later is found only after a rebind.
        if (!mReceivers.TryGetValue(e, out var receivers))
        {
            receivers = FindReceivers(e);
            mReceivers[e] = receivers;
            if (receivers.Length == 0)
            {
                Log.Warning($"{this}: animation event '{e.functionName}' of clip '{clip.name}' has no receiver: no component on '{sceneObject.name}' has a method of that name without parameters or with one float, int or string parameter.");
            }
        }
        foreach (var r in receivers)
        {
            if (r.owner is null || r.owner.IsDestroyed)
            {
                continue;
            }
            try
            {
                // FindReceivers fills exactly one of the four delegates, and that choice decides
                // which of the event's values is passed.
                if (r.none is not null)
                {
                    r.none();
                }
                else if (r.withFloat is not null)
                {
                    r.withFloat(e.floatParameter);
                }
                else if (r.withInt is not null)
                {
                    r.withInt(e.intParameter);
                }
                else
                {
                    r.withString?.Invoke(e.stringParameter);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{this}: animation event '{e.functionName}' of clip '{clip.name}'");
            }
        }
    }

    /// <summary>
    /// Finds at most one method per component and binds it to that component as a typed delegate,
    /// so later calls need no reflection.
    /// </summary>
    EventReceiver[] FindReceivers(AnimationEvent e)
    {
        var found = new List<EventReceiver>();
        foreach (var component in sceneObject.mComponents)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }
            // Goes from the component's own class up towards Component, so the most derived match
            // wins. DeclaredOnly with this walk also reaches private methods of base classes,
            // which a single query on the derived type would not return.
            for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                MethodInfo? match = null;
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name == e.functionName && m.ReturnType == typeof(void) && m.GetParameters().Length <= 1 && !m.ContainsGenericParameters)
                    {
                        match = m;
                        break;
                    }
                }
                if (match is null)
                {
                    continue;
                }
                var ps = match.GetParameters();
                var r = new EventReceiver { owner = component };
                if (ps.Length == 0)
                {
                    r.none = (Action)match.CreateDelegate(typeof(Action), component);
                }
                else if (ps[0].ParameterType == typeof(float))
                {
                    r.withFloat = (Action<float>)match.CreateDelegate(typeof(Action<float>), component);
                }
                else if (ps[0].ParameterType == typeof(int))
                {
                    r.withInt = (Action<int>)match.CreateDelegate(typeof(Action<int>), component);
                }
                else if (ps[0].ParameterType == typeof(string))
                {
                    r.withString = (Action<string>)match.CreateDelegate(typeof(Action<string>), component);
                }
                else
                {
                    // The parameter type is not supported, so the search goes on in the base
                    // class, not with the next component.
                    continue;
                }
                found.Add(r);
                break;
            }
        }
        return found.ToArray();
    }

    /// <summary>Samples the layers' clips over the bound values and writes the result to the objects.</summary>
    void WritePose()
    {
        if (mBindings.Length == 0)
        {
            return;
        }
        for (var i = 0; i < mBindings.Length; i++)
        {
            // Starting from the bound values gives layer 0 something to mix with, and puts back a
            // property that no playing clip animates now.
            mValues[i] = mBindings[i].defaultValue;
        }
        for (var li = 0; li < mLayers.Length; li++)
        {
            var layer = controller!.layers[li];
            var run = mLayers[li];
            if (!run.started)
            {
                continue;
            }
            // The first layer counts in full whatever its weight says; the weight matters from the
            // second layer on.
            var weight = li == 0 ? 1f : layer.weight;
            // Each sampling gets a new number, and a slot counts only if it carries that number.
            // Old samples thus drop out without clearing the arrays. Numbers start at 1, so 0 is
            // free to mean no blend.
            var stampA = ++mStamp;
            Sample(layer.states[run.state], run.time, mSampleA, mStampA, stampA);
            var stampB = 0;
            var f = 0f;
            if (run.next >= 0)
            {
                stampB = ++mStamp;
                Sample(layer.states[run.next], run.nextTime, mSampleB, mStampB, stampB);
                // The share of the incoming state: 0.1 seconds into a 0.25 second blend gives 0.4.
                f = run.blendDuration > 0 ? Math.Clamp(run.blend / run.blendDuration, 0f, 1f) : 1f;
            }
            for (var i = 0; i < mBindings.Length; i++)
            {
                var inA = mStampA[i] == stampA;
                var inB = stampB != 0 && mStampB[i] == stampB;
                if (!inA && !inB)
                {
                    continue;
                }
                // Holds the result of the layers below, or the bound value. It stands in for the
                // side of a blend whose clip lacks this property, so the property fades to or from
                // it instead of jumping.
                var below = mValues[i];
                var rotation = mBindings[i].property == AnimatedProperty.Rotation;
                var a = inA ? mSampleA[i] : below;
                var v = a;
                if (stampB != 0)
                {
                    var b = inB ? mSampleB[i] : below;
                    v = Mix(a, b, f, rotation);
                }
                mValues[i] = weight >= 1f ? v : Mix(below, v, weight, rotation);
            }
        }
        for (var i = 0; i < mBindings.Length; i++)
        {
            // Writing comes after all layers are mixed, so objects never receive a half-mixed
            // value. All bindings are written on each step, so a value other code gives an
            // animated property is overwritten.
            Apply(mBindings[i], mValues[i]);
        }
    }

    /// <summary>
    /// Rotations are quaternions and need a spherical blend; the rest is mixed per component. An
    /// active flag becomes a fraction here, and Apply turns it back with its 0.5 limit.
    /// </summary>
    static Vector4 Mix(Vector4 a, Vector4 b, float f, bool rotation)
    {
        if (!rotation)
        {
            return Vector4.Lerp(a, b, f);
        }
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    void Sample(AnimatorState state, float time, Vector4[] into, int[] stamps, int stamp)
    {
        // Without a clip no slot is stamped, so WritePose treats the state as animating nothing.
        if (state.clip is not { } clip)
        {
            return;
        }
        var length = clip.length;
        // A looping clip wraps: with length 1, 2.5 becomes 0.5 and -0.25 becomes 0.75. Other clips
        // hold their first or last pose outside their range.
        var local = clip.loop ? time - MathF.Floor(time / length) * length : Math.Clamp(time, 0f, length);
        foreach (var curve in clip.curves)
        {
            // An index of -1 marks a curve whose object or component was not found at binding;
            // that was logged then, so it is skipped silently.
            if (!mCurveBinding.TryGetValue(curve, out var i) || i < 0)
            {
                continue;
            }
            var v = curve.Evaluate(local);
            if (curve.property == AnimatedProperty.Rotation)
            {
                // Curves hold rotations as Euler angles, while bound values and Mix use
                // quaternions, so the conversion must happen before the value is stored.
                var q = MathK.Euler(v.X, v.Y, v.Z);
                v = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            into[i] = v;
            stamps[i] = stamp;
        }
    }
}
