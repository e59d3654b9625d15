/*
 * Checks the order of component hooks, when activation and destruction take effect, what lookups
 * find, and which thread may touch engine objects. Most tests attach a Journal that writes its
 * hook calls to a list, step frames on a BareEngine and compare the list. New scene objects join
 * the engine of the current thread, so the engine is made first. The thread tests catch the
 * exception on the second thread and assert on the first after Join.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Core;

public class LifecycleTests
{
    /// <summary>
    /// Adds a Journal that writes to the given list. Awake and OnEnable can run inside
    /// AddComponent, so the list has to be in the static field before that call, not set on the
    /// returned component.
    /// </summary>
    static Journal Add(SceneObject obj, List<string> calls)
    {
        Journal.sNext = calls;
        try
        {
            return obj.AddComponent<Journal>();
        }
        finally
        {
            // Cleared even if AddComponent throws, so that a Journal added later without this
            // helper doesn't pick up the list of an earlier test.
            Journal.sNext = null;
        }
    }

    [Fact]
    public void Hooks_RunInTheEngineOrder()
    {
        using var e = new BareEngine();
        var calls = new List<string>();
        var obj = new SceneObject("A");
        var j = Add(obj, calls);
        Assert.Equal(["A.Awake", "A.OnEnable"], calls);
        // Awake and OnEnable have run, yet the state is still Created, since Start waits for the
        // first frame.
        Assert.Equal(LifecycleState.Created, j.State);

        calls.Clear();
        e.Engine.RunFrame();
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate", "A.OnGUI"], calls);

        calls.Clear();
        e.Engine.RunFrame();
        Assert.Equal(["A.Update", "A.LateUpdate", "A.OnGUI"], calls);
    }

    [Fact]
    public void Awake_OfAnInactiveObject_WaitsUntilItIsActivated()
    {
        using var e = new BareEngine();
        var calls = new List<string>();
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.transform.SetParent(parent.transform, false);
        // The child is active itself but its parent is not, so the component is added without any
        // hook running, and the frame below changes nothing.
        Add(child, calls);
        e.Engine.RunFrame();
        Assert.Empty(calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        // The hooks run inside SetActive on the parent; no frame is needed between this call and
        // the assert.
        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], calls);
        parent.SetActive(false);
        Assert.Equal("C.OnDisable", calls[^1]);
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame()
    {
        using var e = new BareEngine();
        var calls = new List<string>();
        var victim = new SceneObject("V");
        Add(victim, calls);
        var killer = new SceneObject("K").AddComponent<DestroyOnUpdate>();
        // Set before the first frame, because the killer's Update passes on whatever target holds
        // at that time.
        killer.target = victim;
        e.Engine.RunFrame();

        // Destroyed during Update: still got its own LateUpdate and OnGUI in that frame, then went away.
        Assert.Contains("V.LateUpdate", calls);
        Assert.Equal(["V.OnDisable", "V.OnDestroy"], calls.TakeLast(2));
        Assert.True(victim.IsDestroyed);
        Assert.False(EngineObject.Exists(victim));
        Assert.Null(SceneObject.Find("V"));
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdates_ButItsObjectStaysFindable()
    {
        using var e = new BareEngine();
        var calls = new List<string>();
        var j = Add(new SceneObject("A"), calls);
        j.enabled = false;
        // Drops the hooks recorded while adding and disabling, so the list shows only what the two
        // frames add. It stays empty, so Start is held back as well as Update.
        calls.Clear();
        e.Engine.RunFrames(2);
        Assert.Empty(calls);
        Assert.NotNull(SceneObject.Find("A"));
        // The type search passes over a disabled component even though its object is active, while
        // Find by name looks at the object alone.
        Assert.Null(SceneObject.FindFirstObjectByType<Journal>());
        Assert.Same(j, SceneObject.FindFirstObjectByType<Journal>(includeInactive: true));
    }

    [Fact]
    public void Lookups_FindComponentsInDescendants_ActiveOnlyUnlessAsked()
    {
        using var e = new BareEngine();
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.SetActive(false);
        var j = hidden.AddComponent<Journal>();

        Assert.Null(root.GetComponentInChildren<Journal>());
        Assert.Same(j, root.GetComponentInChildren<Journal>(includeInactive: true));
        // A path lookup reaches an inactive object, whereas Find by name, two lines on, does not.
        Assert.Same(hidden, e.Engine.FindByPath("Root/Hidden"));
        Assert.Null(SceneObject.Find("Hidden"));
    }

    [Fact]
    public void EngineObjects_TouchedFromAnotherThread_Throw()
    {
        using var e = new BareEngine();
        var obj = new SceneObject("A");
        Exception? caught = null;
        var t = new Thread(() =>
        {
            // An exception that escapes a thread's delegate would end the test process, so it is
            // caught here and checked on the test thread.
            try
            {
                obj.SetActive(false);
            }
            catch (Exception ex)
            {
                caught = ex;
            }
        });
        t.Start();
        // Join makes sure the other thread is done, and its write to caught visible, before the
        // asserts read it.
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.True(obj.activeSelf);
    }

    /// <summary>
    /// Names for the cases of the switch below. A name without a case there would touch nothing,
    /// leave caught null and fail the type assert.
    /// </summary>
    public static TheoryData<string> CrossEngineTouches => new() { "SetActive", "AddComponent", "position", "SetParent", "enabled", "Destroy", "StartTask", "Instantiate" };

    [Theory]
    [MemberData(nameof(CrossEngineTouches))]
    public void EngineObjects_TouchedFromTheFrameThreadOfAnotherEngine_Throw(string touch)
    {
        using var a = new BareEngine();
        var obj = new SceneObject("A");
        var journal = obj.AddComponent<Journal>();
        Exception? caught = null;
        var t = new Thread(() =>
        {
            // Thread B runs an engine of its own, so "some engine runs here" is true; A's objects are still not its.
            using var b = new BareEngine();
            // Belongs to engine B. Only the SetParent case uses it, to try to hang a B object
            // under one of A's.
            var own = new SceneObject("B");
            try
            {
                switch (touch)
                {
                    case "SetActive": obj.SetActive(false); break;
                    case "AddComponent": obj.AddComponent<Journal>(); break;
                    case "position": obj.transform.position = new System.Numerics.Vector3(1, 2, 3); break;
                    case "SetParent": own.transform.SetParent(obj.transform); break;
                    case "enabled": journal.enabled = false; break;
                    case "Destroy": EngineObject.Destroy(obj); break;
                    case "StartTask": journal.StartTask(Nothing()); break;
                    case "Instantiate": EngineObject.Instantiate(obj); break;
                }
            }
            catch (Exception ex)
            {
                caught = ex;
            }
        });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
        // These asserts run for every touch, so they show that the refused call changed nothing
        // before it threw. For example, a SetParent that attached first and checked later would
        // leave childCount at 1, and a stray clone would show as a second root object.
        Assert.True(obj.activeSelf);
        Assert.False(obj.IsDestroyed);
        Assert.Equal(System.Numerics.Vector3.Zero, obj.transform.position);
        Assert.Equal(0, obj.transform.childCount);
        Assert.True(journal.enabled);
        Assert.Single(obj.GetComponents<Journal>());
        Assert.Single(a.Engine.ActiveScene.GetRootObjects());

        static System.Collections.IEnumerator Nothing()
        {
            yield break;
        }
    }

    [Fact]
    public void FrameThreadQueue_RunsPostedWorkOnTheFrameThread_BeforeUpdate()
    {
        using var e = new BareEngine();
        var calls = new List<string>();
        Add(new SceneObject("A"), calls);
        e.Engine.RunFrame();
        calls.Clear();
        // The thread id is read when the queued action runs, not when it is posted, so the text
        // tells which thread ran it.
        var worker = new Thread(() => e.Engine.Queue.Post(() => calls.Add($"queued on {Environment.CurrentManagedThreadId}")));
        worker.Start();
        // Waiting here ensures that the action is queued before the frame starts; otherwise
        // calls[0] could be A.Update.
        worker.Join();
        e.Engine.RunFrame();
        Assert.Equal($"queued on {Environment.CurrentManagedThreadId}", calls[0]);
        Assert.Equal("A.Update", calls[1]);
    }

    /// <summary>Counts its enables and disables without allocating.</summary>
    sealed class EnableCounter : Component
    {
        /// <summary>
        /// Plain counters rather than a list of names, because a growing list or a built string
        /// would count as allocation in the measured loop.
        /// </summary>
        public int enables;
        public int disables;

        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
    }

    [Fact]
    public void SetActive_TurnedOnAndOffAgainAndAgain_AllocatesNothing_AndStillReachesEveryComponent()
    {
        using var e = new BareEngine();
        var root = new SceneObject("Blinking");
        var counters = new List<EnableCounter> { root.AddComponent<EnableCounter>(), root.AddComponent<EnableCounter>() };
        for (var i = 0; i < 3; i++)
        {
            var child = new SceneObject($"Child {i}");
            child.transform.SetParent(root.transform);
            counters.Add(child.AddComponent<EnableCounter>());
        }
        e.Engine.RunFrame();
        // The first turns fill the pools the copies come from.
        for (var i = 0; i < 4; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }

        // Counts bytes allocated by this thread only, so work on other threads doesn't disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        // Taken before the asserts, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One enable on being added, 4 from the warm-up and 100 from the measured loop make 105;
        // disables lack the first, so 104. It holds for the two components on the root and the
        // three on its children.
        Assert.All(counters, c => Assert.Equal((105, 104), (c.enables, c.disables)));
    }

    sealed class DestroyOnUpdate : Component
    {
        public SceneObject? target;

        protected internal override void Update() => Destroy(target);
    }
}
