/*
 * Follows a DefaultObserverEventHandler from status reports to its found and lost events and to
 * the enabled state of the content below it. The nested Target class builds the object tree and
 * records the events. Tests create the ArFixture first, then the Target, and run a frame so that
 * the handler starts and reports the initial status; only then do they set further statuses on the
 * observer. Later tests destroy the handler or the observer and check that the other side stays
 * quiet.
 */
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Filter = Orvexa.DefaultObserverEventHandler.TrackingStatusFilter;

namespace Quenlith.Tests.Platform.Orvexa.Handlers;

public sealed class DefaultObserverEventHandlerTests
{
    /// <summary>An image target with a handler and content: a mesh with a collider, a hidden child, a canvas, and another target nested below.</summary>
    sealed class Target
    {
        /// <summary>
        /// The order counts: an initial status is set before the handler is added, so the handler
        /// meets it as the status at start and not as a later change. The listeners are attached
        /// before the first frame, so they also hear the event raised at start.
        /// </summary>
        public Target(Filter filter = Filter.Tracked_ExtendedTracked_Limited, TargetStatus? initial = null)
        {
            Root = new SceneObject("Poster");
            Observer = Root.AddComponent<ImageTargetBehaviour>();
            Observer.targetName = "poster";
            if (initial is { } s)
            {
                Observer.SetStatus(s);
            }
            Handler = Root.AddComponent<DefaultObserverEventHandler>();
            Handler.statusFilter = filter;
            Handler.onTargetFound.AddListener(() => Events.Add("found"));
            Handler.onTargetLost.AddListener(() => Events.Add("lost"));

            var mesh = new SceneObject("Mesh");
            mesh.transform.SetParent(Root.transform);
            Mesh = mesh.AddComponent<MeshRenderer>();
            Collider = mesh.AddComponent<BoxCollider>();
            var hidden = new SceneObject("Hidden");
            hidden.transform.SetParent(mesh.transform);
            // Inactive on purpose: the handler must reach renderers on inactive children as well,
            // or they would show up wrongly when activated later.
            hidden.SetActive(false);
            HiddenRenderer = hidden.AddComponent<MeshRenderer>();
            var panel = new SceneObject("Panel");
            panel.transform.SetParent(Root.transform);
            Canvas = panel.AddComponent<Canvas>();

            var nested = new SceneObject("Nested");
            nested.transform.SetParent(Root.transform);
            // This object has a handler but no observer, so it does nothing by itself. Its
            // presence alone must keep the outer handler away from the renderer below it.
            nested.AddComponent<DefaultObserverEventHandler>();
            var nestedChild = new SceneObject("NestedMesh");
            nestedChild.transform.SetParent(nested.transform);
            NestedRenderer = nestedChild.AddComponent<MeshRenderer>();
        }

        public SceneObject Root { get; }
        public ImageTargetBehaviour Observer { get; }
        public DefaultObserverEventHandler Handler { get; }
        public MeshRenderer Mesh { get; }
        public BoxCollider Collider { get; }
        public MeshRenderer HiddenRenderer { get; }
        public Canvas Canvas { get; }
        public MeshRenderer NestedRenderer { get; }
        public List<string> Events { get; } = new();

        /// <summary>
        /// Holds the outer target's own content in a fixed order: mesh, collider, hidden renderer,
        /// canvas. The nested renderer is left out because it must not follow the outer target.
        /// </summary>
        public bool[] ContentEnabled => [Mesh.enabled, Collider.enabled, HiddenRenderer.enabled, Canvas.enabled];
    }

    static TargetStatus S(Status status, StatusInfo info = StatusInfo.NORMAL) => new(status, info);

    /// <summary>
    /// Rows hold the filter, the status before start (null leaves the default), the later reports
    /// and the expected events. With Tracked_ExtendedTracked and null, the start gives "lost",
    /// TRACKED "found", LIMITED "lost", EXTENDED_TRACKED "found", TRACKED nothing because the
    /// target is already shown, and NO_POSE "lost".
    /// </summary>
    public static TheoryData<Filter, TargetStatus?, Status[], string> Sequences => new()
    {
        // The first report (the status at start) counts as a transition when it is not shown.
        { Filter.Tracked_ExtendedTracked_Limited, null, [Status.TRACKED, Status.LIMITED, Status.EXTENDED_TRACKED, Status.NO_POSE], "lost found lost" },
        { Filter.Tracked, null, [Status.TRACKED, Status.EXTENDED_TRACKED], "lost found lost" },
        { Filter.Tracked, null, [Status.LIMITED, Status.EXTENDED_TRACKED, Status.TRACKED, Status.LIMITED], "lost found lost" },
        { Filter.Tracked_ExtendedTracked, null, [Status.TRACKED, Status.LIMITED, Status.EXTENDED_TRACKED, Status.TRACKED, Status.NO_POSE], "lost found lost found lost" },
        { Filter.Tracked_ExtendedTracked_Limited, null, [Status.LIMITED, Status.NO_POSE, Status.EXTENDED_TRACKED], "lost found lost found" },
        // Tracked from the start: found only, no lost first.
        { Filter.Tracked_ExtendedTracked_Limited, S(Status.TRACKED), [Status.EXTENDED_TRACKED, Status.NO_POSE], "found lost" },
        // Shown by no filter at start, not shown by this one later: one lost only.
        { Filter.Tracked, S(Status.LIMITED, StatusInfo.INITIALIZING), [Status.EXTENDED_TRACKED, Status.NO_POSE], "lost" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Reports_ThroughFilter_FoundAndLostOncePerTransition(Filter filter, TargetStatus? initial, Status[] reports, string expected)
    {
        using var ar = new ArFixture();
        var t = new Target(filter, initial);
        // The first event of a row comes from this frame, before any of the reports is sent.
        ar.Engine.RunFrame();
        foreach (var r in reports)
        {
            t.Observer.SetStatus(r, StatusInfo.NORMAL);
        }
        Assert.Equal(expected, string.Join(" ", t.Events));
    }

    [Fact]
    public void StatusInfoChange_WithSameShownStatus_RaisesNothing()
    {
        using var ar = new ArFixture();
        var t = new Target();
        ar.Engine.RunFrame();
        t.Observer.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        // The observer's status does change here, but TRACKED passes the filter before and after,
        // so no second "found" may follow.
        t.Observer.SetStatus(Status.TRACKED, StatusInfo.RELOCALIZING);
        Assert.Equal("lost found", string.Join(" ", t.Events));
    }

    [Fact]
    public void FoundAndLost_EnableAndDisableContent_ButNotANestedTargets()
    {
        using var ar = new ArFixture();
        var t = new Target();
        // Nothing is hidden until the handler has started, so the content is still enabled before
        // the first frame.
        Assert.Equal([true, true, true, true], t.ContentEnabled);

        ar.Engine.RunFrame();
        Assert.Equal([false, false, false, false], t.ContentEnabled);
        Assert.True(t.NestedRenderer.enabled);

        // Losing the target left this renderer on; it is now switched off so that finding the
        // target would be caught if it turned it on again.
        t.NestedRenderer.enabled = false;
        t.Observer.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        Assert.Equal([true, true, true, true], t.ContentEnabled);
        Assert.False(t.NestedRenderer.enabled);

        t.Observer.SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);
        Assert.Equal([false, false, false, false], t.ContentEnabled);
        // Only the content is switched off. The handler and observer must stay enabled, or a later
        // report could not bring the content back.
        Assert.True(t.Handler.enabled);
        Assert.True(t.Observer.enabled);
    }

    [Fact]
    public void WithoutObserver_DoesNothing()
    {
        using var ar = new ArFixture();
        var obj = new SceneObject("Loose");
        var handler = obj.AddComponent<DefaultObserverEventHandler>();
        var events = 0;
        handler.onTargetLost.AddListener(() => events++);
        // Sits on the handler's own object, so it would be disabled if a handler without an
        // observer treated its start as a loss.
        var renderer = obj.AddComponent<MeshRenderer>();
        ar.Engine.RunFrames(2);
        Assert.Null(handler.Observer);
        Assert.Equal(0, events);
        Assert.True(renderer.enabled);
    }

    [Fact]
    public void WrongScale_LogsErrorNamingTheTarget()
    {
        using var ar = new ArFixture();
        var t = new Target();
        ar.Engine.RunFrame();
        t.Observer.SetStatus(Status.LIMITED, StatusInfo.WRONG_SCALE);
        // The message must carry the target name "poster", which differs in case from the object's
        // name "Poster".
        Assert.Contains(ar.Errors, e => e.Contains("poster") && e.Contains("scaled incorrectly"));
    }

    [Fact]
    public void Destroyed_WhileMainComponentExists_Unsubscribes()
    {
        using var ar = new ArFixture();
        ar.RunningArCamera();
        var t = new Target();
        ar.Engine.RunFrame();
        EngineObject.Destroy(t.Handler);
        // The destruction is carried out in this frame, so the status change has to come after it.
        ar.Engine.RunFrame();

        t.Observer.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        // The one "lost" dates from the start. A handler still subscribed would add "found" and
        // enable the mesh.
        Assert.Equal("lost", string.Join(" ", t.Events));
        Assert.False(t.Mesh.enabled);
    }

    /// <summary>
    /// The same steps as above but without an AR camera, since the handler's clean-up must not
    /// depend on a main component being there.
    /// </summary>
    [Fact]
    public void Destroyed_WithoutMainComponent_StaysQuiet()
    {
        using var ar = new ArFixture();
        var t = new Target();
        ar.Engine.RunFrame();
        EngineObject.Destroy(t.Handler);
        ar.Engine.RunFrame();

        t.Observer.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        Assert.Equal("lost", string.Join(" ", t.Events));
        Assert.False(t.Mesh.enabled);
    }

    [Fact]
    public void ObserverDestroyed_HandlerForgetsIt()
    {
        using var ar = new ArFixture();
        ar.RunningArCamera();
        var t = new Target();
        ar.Engine.RunFrame();
        Assert.Same(t.Observer, t.Handler.Observer);
        EngineObject.Destroy(t.Observer);
        ar.Engine.RunFrame();
        Assert.Null(t.Handler.Observer);
        // The handler goes after its observer, so its clean-up runs with nothing left to
        // unsubscribe from and must log no error.
        EngineObject.Destroy(t.Handler);
        ar.Engine.RunFrame();
        Assert.Empty(ar.Errors);
    }
}
