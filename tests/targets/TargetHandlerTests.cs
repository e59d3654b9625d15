/*
 * Drives the target handlers and some small scene components directly, without loading a scene.
 * Each test builds its objects inside an ArFixture, adds the component, then sets a tracking
 * status by hand or calls a method and looks at the result. The handler tests run one frame before
 * the first status, so that the handler has started and put its content in the lost state. The
 * other tests cover cycling guide views, a menu that hides itself and a label that follows a
 * viewer, including cases where a reference is missing.
 */
using Kestrine;
using Orvexa;
using Quenlith.Targets;
using Quenlith.Tests.Platform.Orvexa;

namespace Quenlith.Tests.Targets;

public sealed class TargetHandlerTests
{
    [Fact]
    public void ModelTarget_AfterWrongScaleReport_ShowsPopupAndKeepsIt()
    {
        using var ar = new ArFixture();
        var popup = new SceneObject("ScaleWarning");
        // The popup starts hidden, so only the handler can have made it active later.
        popup.SetActive(false);
        var target = new SceneObject("Lander");
        var model = target.AddComponent<ModelTargetBehaviour>();
        var handler = target.AddComponent<MTObserverEventHandler>();
        handler.ScaleWarningPopup = popup;
        ar.Engine.RunFrame();

        model.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        Assert.False(popup.activeSelf);
        model.SetStatus(Status.LIMITED, StatusInfo.WRONG_SCALE);
        Assert.True(popup.activeSelf);
        // A return to normal tracking must not close the popup: the handler opens it but doesn't
        // take it away again.
        model.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        Assert.True(popup.activeSelf);
    }

    [Fact]
    public void ModelTarget_WithoutPopup_StillFindsAndLoses()
    {
        using var ar = new ArFixture();
        var target = new SceneObject("Lander");
        var model = target.AddComponent<ModelTargetBehaviour>();
        var handler = target.AddComponent<MTObserverEventHandler>();
        var renderer = target.AddComponent<MeshRenderer>();
        ar.Engine.RunFrame();
        // Wrong scale is the report that would open the popup. With none assigned, the handler
        // must skip that step and still show the content, because the status is TRACKED.
        model.SetStatus(Status.TRACKED, StatusInfo.WRONG_SCALE);
        Assert.True(renderer.enabled);
        model.SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);
        Assert.False(renderer.enabled);
    }

    [Fact]
    public void MultiTarget_FoundAndLost_SetDrillingAndShowContent()
    {
        using var ar = new ArFixture();
        var astronaut = new SceneObject("Astronaut").AddComponent<Animator>();
        // The flag is true by default, so the false seen after the first frame must have been set
        // by the handler.
        astronaut.parameters.Add(new AnimatorParameter { name = "IsDrilling", type = AnimatorParameterType.Bool, defaultBool = true });
        var box = new SceneObject("Box");
        var multi = box.AddComponent<MultiTargetBehaviour>();
        var handler = box.AddComponent<MultiTargetObserverEventHandler>();
        handler.astronaut = astronaut;
        // The listeners note the flag at the moment each event is raised. This shows that the
        // handler sets IsDrilling before it raises the event, so a listener sees the new value.
        var drillingWhenRaised = new List<bool>();
        handler.onTargetFound.AddListener(() => drillingWhenRaised.Add(astronaut.GetBool("IsDrilling")));
        handler.onTargetLost.AddListener(() => drillingWhenRaised.Add(astronaut.GetBool("IsDrilling")));
        var renderer = box.AddComponent<MeshRenderer>();

        ar.Engine.RunFrame();
        Assert.False(astronaut.GetBool("IsDrilling"));
        Assert.False(renderer.enabled);
        multi.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        Assert.True(astronaut.GetBool("IsDrilling"));
        Assert.True(renderer.enabled);
        multi.SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);
        Assert.False(astronaut.GetBool("IsDrilling"));
        // The first false comes from the loss raised in the first frame, before any status was
        // set; then come the find and the real loss.
        Assert.Equal([false, true, false], drillingWhenRaised);
    }

    [Fact]
    public void MultiTarget_WithoutAstronaut_IsANoOp()
    {
        using var ar = new ArFixture();
        var box = new SceneObject("Box");
        var multi = box.AddComponent<MultiTargetBehaviour>();
        // The astronaut field stays unset, so a find has no animator to switch and must pass
        // without an error.
        box.AddComponent<MultiTargetObserverEventHandler>();
        ar.Engine.RunFrame();
        multi.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        Assert.Empty(ar.Errors);
    }

    /// <summary>
    /// The next view is (index + 1) % count: 2 of 3 wraps to 0, 0 of 3 goes to 1, and 1 of 2 wraps
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(2, 1, 0)]
    public void CycleGuideView_SeveralViews_ActivatesNextWrapping(int count, int index, int next)
    {
        using var ar = new ArFixture();
        var target = new SceneObject("Lander");
        var model = target.AddComponent<ModelTargetBehaviour>();
        model.targetName = "Lander";
        model.guideViewCount = count;
        model.ActiveGuideViewIndex = index;
        var cycler = target.AddComponent<GuideViewCycler>();

        cycler.CycleGuideView();

        Assert.Equal(next, model.ActiveGuideViewIndex);
        Assert.Contains($"Lander: Activating Guide View Index {next} of {count} total Guide Views.", ar.Log.Texts);
        Assert.Contains("CycleGuideView() called.", ar.Log.Texts);
    }

    [Fact]
    public void CycleGuideView_OneView_ChangesNothingAndSaysSo()
    {
        using var ar = new ArFixture();
        var target = new SceneObject("Lander");
        var model = target.AddComponent<ModelTargetBehaviour>();
        // With a single view the next one would be the same view, so the cycler reports the
        // unchanged index and count instead of activating anything.
        model.guideViewCount = 1;
        var cycler = target.AddComponent<GuideViewCycler>();

        cycler.CycleGuideView();

        Assert.Equal(0, model.ActiveGuideViewIndex);
        Assert.Contains("GuideView was not cycled.\nActive Guide View Index = 0\nNumber of Guide Views = 1", ar.Log.Texts);
        Assert.DoesNotContain(ar.Log.Texts, t => t.Contains("Activating"));
    }

    [Fact]
    public void CycleGuideView_NoModelTarget_OnlyLogsTheCall()
    {
        using var ar = new ArFixture();
        var cycler = new SceneObject("Button").AddComponent<GuideViewCycler>();
        cycler.CycleGuideView();
        Assert.Contains("CycleGuideView() called.", ar.Log.Texts);
        // Both other messages contain "Guide View" with a space, while the line for the call
        // itself does not, so this rules out both of them.
        Assert.DoesNotContain(ar.Log.Texts, t => t.Contains("Guide View"));
    }

    [Fact]
    public void HideMenu_OnActiveObject_HidesAtOnce()
    {
        using var ar = new ArFixture();
        var menu = new SceneObject("Menu");
        menu.AddComponent<HideMenu>();
        // No frame has run, so the menu must be hidden while the component is being added, not in
        // a later update.
        Assert.False(menu.activeSelf);
    }

    [Fact]
    public void HideMenu_OnInactiveObject_HidesWhenFirstShownOnly()
    {
        using var ar = new ArFixture();
        var menu = new SceneObject("Menu");
        menu.SetActive(false);
        menu.AddComponent<HideMenu>();
        // Nothing in the component has run on the inactive object so far; the first activation is
        // what triggers the hiding.
        menu.SetActive(true);
        ar.Engine.RunFrame();
        Assert.False(menu.activeSelf);

        // The hiding is spent after the first time. If it ran at each activation, the menu could
        // never be opened.
        menu.SetActive(true);
        ar.Engine.RunFrame();
        Assert.True(menu.activeSelf);
    }

    [Fact]
    public void LookAtObject_EveryFrame_TurnsForwardAwayFromTarget()
    {
        using var ar = new ArFixture();
        var viewer = new SceneObject("Viewer");
        viewer.transform.position = new System.Numerics.Vector3(3, 0, 0);
        var label = new SceneObject("Label");
        label.transform.position = new System.Numerics.Vector3(0, 0, 1);
        var look = label.AddComponent<LookAtObject>();
        look.LookAtTargetTransform = viewer.transform;

        ar.Engine.RunFrame();
        // Forward points from the viewer to the label: (0, 0, 1) - (3, 0, 0) = (-3, 0, 1),
        // normalised.
        AssertNear(System.Numerics.Vector3.Normalize(new(-3, 0, 1)), label.transform.forward);

        // Moving the viewer between frames shows that the direction is worked out anew: (0, 0, 1)
        // - (0, 0, 5) = (0, 0, -4), which normalises to (0, 0, -1).
        viewer.transform.position = new System.Numerics.Vector3(0, 0, 5);
        ar.Engine.RunFrame();
        AssertNear(new(0, 0, -1), label.transform.forward);
    }

    [Fact]
    public void LookAtObject_NoTarget_LeavesRotation()
    {
        using var ar = new ArFixture();
        var label = new SceneObject("Label");
        // The label starts with a turn of its own, so resetting the rotation to none would be
        // noticed.
        label.transform.eulerAngles = new System.Numerics.Vector3(0, 30, 0);
        var before = label.transform.rotation;
        label.AddComponent<LookAtObject>();
        ar.Engine.RunFrames(2);
        Assert.Equal(before, label.transform.rotation);
    }

    /// <summary>
    /// Compares by distance, because a direction that has gone through a rotation carries small
    /// float errors.
    /// </summary>
    static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");
    }
}
