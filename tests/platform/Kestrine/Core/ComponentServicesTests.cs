/*
 * Exercises engine services through real components on a BareEngine: parent look-up, Invoke by
 * method name, the wall clock, and look rotations. Caller notes the game time of each call it
 * receives, and the tests turn those times back into frame numbers to check the schedule. The
 * first frame runs at game time 0, so a whole second has passed only when frame 61 runs; the
 * expected numbers depend on this.
 */
using System.Numerics;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Core;

/// <summary>Small engine services components call: parent look-up, delayed calls by name, the wall clock, look rotations.</summary>
public sealed class ComponentServicesTests
{
    const double FRAME = 1.0 / 60;

    sealed class Marker : Component
    {
    }

    [Fact]
    public void GetComponentInParent_FindsItOnTheObjectItselfOrTheNearestAncestor()
    {
        using var e = new BareEngine();
        var root = new SceneObject("Root");
        var rootMarker = root.AddComponent<Marker>();
        var middle = new SceneObject("Middle");
        middle.transform.SetParent(root.transform);
        var middleMarker = middle.AddComponent<Marker>();
        var leaf = new SceneObject("Leaf");
        leaf.transform.SetParent(middle.transform);
        var probe = leaf.AddComponent<Journal>();

        Assert.Same(middleMarker, probe.GetComponentInParent<Marker>());
        // The search starts at the object asked, so the root finds its own marker.
        Assert.Same(rootMarker, middle.transform.parent!.GetComponentInParent<Marker>());
        Assert.Same(probe, probe.GetComponentInParent<Journal>());
        // The search only goes upwards: the journal on the leaf below is not found.
        Assert.Null(root.GetComponentInParent<Journal>());

        // Switching off the root makes everything below it inactive too, so even the marker on the
        // middle object is skipped unless inactive ones are asked for.
        root.SetActive(false);
        Assert.Null(probe.GetComponentInParent<Marker>());
        Assert.Same(middleMarker, probe.GetComponentInParent<Marker>(includeInactive: true));
    }

    public sealed class Caller : Component
    {
        public readonly List<(string Method, double Time)> calls = new();

        /// <summary>
        /// Private, while Pong is public: Invoke has to find both by name.
        /// </summary>
        void Ping() => calls.Add(("Ping", Time.timeAsDouble));

        public void Pong() => calls.Add(("Pong", Time.timeAsDouble));

        void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Invoke_CallsTheMethodByNameAfterItsDelayInGameTime_AndCancelInvokeStopsIt()
    {
        using var e = new BareEngine();
        var c = new SceneObject("Caller").AddComponent<Caller>();
        // Uses up the frame at game time 0, so the delays below count from zero.
        e.Engine.RunFrame();
        c.Invoke("Ping", 0.5f);
        c.Invoke("Pong", 0.5f);
        // Pong now has two entries: a single call at 0.5 s, and a series at 1, 1.25 and 1.5 s,
        // which are frames 60, 75 and 90.
        c.InvokeRepeating("Pong", 1f, 0.25f);
        Assert.True(c.IsInvoking("Ping"));

        e.Engine.RunUntil(() => c.calls.Count >= 2, 120);
        // Asked for in frame 1 (game time 0): due at 0.5 s, the frame of game time 30/60.
        Assert.Equal([("Ping", 30), ("Pong", 30)], c.calls.Select(x => (x.Method, (int)Math.Round(x.Time / FRAME))));
        Assert.False(c.IsInvoking("Ping"));
        Assert.True(c.IsInvoking("Pong"));

        c.calls.Clear();
        e.Engine.RunUntil(() => c.calls.Count >= 3, 120);
        Assert.Equal([60, 75, 90], c.calls.Select(x => (int)Math.Round(x.Time / FRAME)));
        c.CancelInvoke("Pong");
        // Without a name this asks about every pending call: Ping has run and the Pong series was
        // just cancelled.
        Assert.False(c.IsInvoking());
        c.calls.Clear();
        e.Engine.RunFrames(60);
        Assert.Empty(c.calls);
    }

    [Fact]
    public void Invoke_BelongsToItsComponent_GoesOnWhileDisabled_AndEndsWhenItIsDestroyed()
    {
        using var e = new BareEngine();
        var c = new SceneObject("Caller").AddComponent<Caller>();
        var gone = new SceneObject("Gone").AddComponent<Caller>();
        c.Invoke("Ping", 0.1f);
        gone.Invoke("Ping", 0.1f);
        c.enabled = false;
        EngineObject.Destroy(gone.sceneObject);
        // The calls fall due at 0.1 s, about frame 6, so 20 frames leave ample room for both.
        e.Engine.RunFrames(20);

        Assert.Single(c.calls);
        Assert.Empty(gone.calls);
    }

    [Fact]
    public void Invoke_OfAnUnknownName_IsAnErrorNamingIt_AndAThrowingCallIsLogged()
    {
        using var e = new BareEngine();
        var c = new SceneObject("Caller").AddComponent<Caller>();
        c.Invoke("Missing", 0f);
        c.Invoke("Boom", 0f);
        // Queued behind the two failing calls to show that neither keeps a later one from running.
        c.Invoke("Ping", 0f);
        e.Engine.RunFrames(2);

        Assert.Contains(e.Log.Entries, x => x.Level == LogLevel.Error && x.Text.Contains("'Missing'"));
        Assert.Contains(e.Log.Entries, x => x.Level == LogLevel.Error && x.Text.Contains("boom"));
        Assert.Single(c.calls);
    }

    [Fact]
    public void WallClock_Headless_IsTheStartTimePlusGameTime_AndSetMovesIt()
    {
        var before = DateTime.Now;
        using var e = new BareEngine();
        var after = DateTime.Now;
        var start = e.Engine.WallClock.Now;
        // The engine takes its start time while it is being built, so it must lie between the two
        // readings.
        Assert.InRange(start, before, after);
        Assert.True(e.Engine.WallClock.FollowsGameTime);

        // 61 frames hold 60 steps of 1/60 s, since the first adds no time. The later run needs
        // only 60.
        e.Engine.RunFrames(61);
        Assert.Equal(1.0, (e.Engine.WallClock.Now - start).TotalSeconds, 6);
        Assert.Equal(e.Engine.WallClock.Now, Time.wallClock);

        // One second before midnight, so the 60 frames below also carry the clock into the next
        // day.
        var set = new DateTime(2026, 12, 24, 23, 59, 59, DateTimeKind.Local);
        e.Engine.WallClock.Set(set);
        Assert.Equal(0, (e.Engine.WallClock.Now - set).TotalMilliseconds, 3);
        e.Engine.RunFrames(60);
        Assert.Equal(1000, (e.Engine.WallClock.Now - set).TotalMilliseconds, 3);
    }

    /// <summary>
    /// Inputs with no usable direction: zero length, too short to normalise, not a number, and
    /// infinite.
    /// </summary>
    public static TheoryData<Vector3> NoDirection => new() { Vector3.Zero, new Vector3(1e-9f, 0, 0), new Vector3(float.NaN, 0, 1), new Vector3(float.PositiveInfinity, 0, 0) };

    [Theory]
    [MemberData(nameof(NoDirection))]
    public void LookRotation_WithNoDirection_IsTheIdentity(Vector3 forward)
    {
        Assert.Equal(Quaternion.Identity, MathK.LookRotation(forward, MathK.AxisY));
    }

    [Fact]
    public void LookAt_TheObjectsOwnPosition_KeepsAUsableRotation()
    {
        using var e = new BareEngine();
        var camera = new SceneObject("Camera");
        camera.transform.position = new Vector3(0, 2, 0);
        camera.transform.LookAt(new Vector3(0, 2, 0));
        Assert.Equal(Quaternion.Identity, camera.transform.rotation);
        // Straight down with up along the view: a rotation, not NaN.
        var down = MathK.LookRotation(-MathK.AxisY, MathK.AxisY);
        Assert.True(float.IsFinite(down.W) && float.IsFinite(down.X) && float.IsFinite(down.Y) && float.IsFinite(down.Z));
        // The rotation must turn the local forward axis, +Z, to point straight down, so Y comes
        // out as -1.
        Assert.Equal(-MathK.AxisY.Y, Vector3.Transform(Vector3.UnitZ, down).Y, 4);
    }
}
