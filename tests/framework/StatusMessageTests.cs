/*
 * Checks the status line that StatusMessage.Display puts on screen: how fading and sticky lines
 * behave, what overlay gets made, and how it lives and dies with scenes and engines. Display is
 * static and takes no engine, so each test opens a scene through the overlay fixture before
 * calling it. Overlay then finds the component and Shown reads its text and alpha, mostly after
 * some frames have run. DisplayWhenDestroyed is a helper component that calls Display in the
 * middle of a scene's teardown.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class StatusMessageTests : IDisposable
{
    const string EMPTY_SCENE = """{ "objects": [ { "name": "World" } ] }""";

    readonly OverlayFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    HeadlessPlayer Player => mFixture.Player;

    /// <summary>
    /// Assert.Single fails on none as well as on two, so every read also proves that just one
    /// overlay exists, inactive ones included.
    /// </summary>
    StatusMessage Overlay => Assert.Single(mFixture.Engine.FindAll<StatusMessage>(includeInactive: true));

    /// <summary>The visible state of the overlay: its message text and the alpha of its canvas group.</summary>
    (string text, float alpha) Shown()
    {
        var root = Overlay.sceneObject;
        return (root.GetComponentInChildren<Text>()!.text, root.GetComponentInChildren<CanvasGroup>()!.alpha);
    }

    /// <summary>
    /// At 60 frames a second this takes about 72 frames: some 60 of waiting, eleven steps from 1.0
    /// to 0.0, and one more that empties the text.
    /// </summary>
    [Fact]
    public void FadingDisplay_WaitsOneSecond_StepsAlphaDownInTenthsOverElevenFrames_ThenClearsTheText()
    {
        mFixture.Open(EMPTY_SCENE);
        var start = mFixture.Engine.Time;

        StatusMessage.Display("Touch to focus", true);
        Assert.Equal(("Touch to focus", 1f), Shown());

        var frames = new List<(double time, string text, float alpha)>();
        while (Shown().text.Length > 0)
        {
            // Without this cap a fade that never cleared its text would keep the loop running for
            // good.
            Assert.True(frames.Count < 200, "the fade did not end");
            Player.RunFrames(1);
            if (frames.Count == 10)
            {
                // A fading message never pushes aside one that shows, another fade included.
                StatusMessage.Display("Another fade", true);
            }
            var (text, alpha) = Shown();
            frames.Add((mFixture.Engine.Time, text, alpha));
        }

        // Taken from the end because the wait may vary by a frame or two: last[0] is the first
        // step, still at 1.0, last[10] reaches 0.0 and last[11] loses the text. The alphas are
        // compared without tolerance, so rounding drift from repeated subtraction would show.
        var last = frames.TakeLast(12).ToList();
        Assert.Equal([1.0f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0.0f, 0.0f], last.Select(f => f.alpha));
        Assert.All(last.Take(11), f => Assert.Equal("Touch to focus", f.text));
        Assert.Equal("", last[11].text);
        // Before the steps the line holds at full alpha for the one-second wait, in game time.
        var waitFrames = frames.SkipLast(12).ToList();
        Assert.All(waitFrames, f => Assert.Equal(("Touch to focus", 1f), (f.text, f.alpha)));
        var fadeStart = last[0].time - start;
        // The wait can only end on a frame, so the upper bound allows two and a half frames of
        // 1/60 s, about 0.042 s.
        Assert.InRange(fadeStart, 1.0, 1.0 + 2.5 / 60);
    }

    [Fact]
    public void StickyDisplay_HoldsUntilTheNextSticky_IgnoresFades_AndAnEmptyOneHides()
    {
        mFixture.Open(EMPTY_SCENE);

        StatusMessage.Display("Move slower", false);
        // 200 frames are far longer than a whole fade, so a sticky line that timed out would be
        // gone by now.
        Player.RunFrames(200);
        Assert.Equal(("Move slower", 1f), Shown());

        StatusMessage.Display("Touch to focus", true);
        Player.RunFrames(200);
        Assert.Equal(("Move slower", 1f), Shown());

        StatusMessage.Display("Not enough light", false);
        Assert.Equal(("Not enough light", 1f), Shown());

        StatusMessage.Display("", false);
        Assert.Equal(("", 0f), Shown());

        // Hidden again, so a fade may show.
        StatusMessage.Display("Touch to focus", true);
        Assert.Equal(("Touch to focus", 1f), Shown());
    }

    [Fact]
    public void StickyDisplay_DuringAFade_StopsTheFade()
    {
        mFixture.Open(EMPTY_SCENE);
        StatusMessage.Display("Touch to focus", true);
        // By frame 64 the wait is over and the alpha is two to four steps down, while the text
        // still shows.
        Player.RunFrames(64);
        Assert.True(Shown().alpha < 1f, "the fade should have begun");

        StatusMessage.Display("Move slower", false);
        Assert.Equal(("Move slower", 1f), Shown());
        Player.RunFrames(120);
        Assert.Equal(("Move slower", 1f), Shown());
    }

    [Fact]
    public void FirstDisplay_CreatesOneOverlayAboveTheSceneUi_ThatLetsPressesThrough()
    {
        mFixture.Open(EMPTY_SCENE);
        var rootsBefore = mFixture.Engine.ActiveScene.GetRootObjects().Count;

        StatusMessage.Display("Move slower", false);
        StatusMessage.Display("Move faster", false);

        Assert.Equal(rootsBefore + 1, mFixture.Engine.ActiveScene.GetRootObjects().Count);
        var overlay = Overlay;
        Assert.True(overlay.GetComponent<Canvas>()!.sortingOrder >= 100);
        var group = overlay.GetComponent<CanvasGroup>()!;
        Assert.False(group.blocksRaycasts);
        Assert.Empty(Player.Errors);
    }

    [Fact]
    public void Overlay_InASceneWithoutSafeAreaManager_KeepsTheTemplateLayout()
    {
        mFixture.Open(EMPTY_SCENE);
        StatusMessage.Display("Move slower", false);
        Player.RunFrames(1);

        var panel = Overlay.transform.GetChild(0).sceneObject.GetComponent<RectTransform>()!;
        Assert.Equal((new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1)), (panel.anchorMin, panel.anchorMax));
    }

    [Fact]
    public void ADisplayWhileTheOverlaysSceneIsTornDown_MakesNothing_AndTheNextLoadedSceneMakesItsOwn()
    {
        mFixture.Open(EMPTY_SCENE, "First");
        StatusMessage.Display("Move slower", false);
        Assert.Single(mFixture.Engine.FindAll<StatusMessage>(includeInactive: true));
        // Made after the overlay, so it is torn down after it: its Display comes once the overlay is gone.
        new SceneObject("Late").AddComponent<DisplayWhenDestroyed>().message = "Move slower";

        // Opening the second scene tears down the first, which runs Late's OnDestroy and its
        // Display. The search for Text also catches a half-built overlay that lacks its
        // StatusMessage.
        mFixture.Open(EMPTY_SCENE, "Second");
        Assert.Empty(mFixture.Engine.FindAll<StatusMessage>(includeInactive: true));
        Assert.Empty(mFixture.Engine.FindAll<Text>(includeInactive: true));

        StatusMessage.Display("Touch to focus", false);
        Assert.Equal(("Touch to focus", 1f), Shown());
        Assert.Equal("Second", Overlay.sceneObject.scene!.name);
    }

    [Fact]
    public void ADestroyedOverlay_StaysGoneInItsOwnScene()
    {
        mFixture.Open(EMPTY_SCENE);
        StatusMessage.Display("Move slower", false);
        EngineObject.Destroy(Overlay.sceneObject);
        Player.RunFrames(1);

        StatusMessage.Display("Move slower", false);
        StatusMessage.Display("Touch to focus", true);
        Player.RunFrames(2);

        Assert.Empty(mFixture.Engine.FindAll<StatusMessage>(includeInactive: true));
    }

    [Fact]
    public void DestroyedFlag_BelongsToItsEngine_SoAFreshEngineOnTheSameThreadShowsTheLineAtOnce()
    {
        mFixture.Open(EMPTY_SCENE, "First");
        StatusMessage.Display("Move slower", false);
        EngineObject.Destroy(Overlay.sceneObject);
        Player.RunFrames(1);
        // Proves that the first engine does refuse a new overlay; otherwise the success below
        // would say nothing about whom the flag belongs to.
        StatusMessage.Display("Move slower", false);
        Assert.Empty(mFixture.Engine.FindAll<StatusMessage>(includeInactive: true));
        // Ended early so the second engine follows the first on one thread. The test class
        // disposes the fixture again afterwards, so it has to bear two calls.
        mFixture.Dispose();

        using var next = new OverlayFixture();
        next.Open(EMPTY_SCENE);
        StatusMessage.Display("Move slower", false);
        var overlay = Assert.Single(next.Engine.FindAll<StatusMessage>(includeInactive: true));
        Assert.Equal("Move slower", overlay.sceneObject.GetComponentInChildren<Text>()!.text);
    }
}

/// <summary>Shows a sticky status line from its OnDestroy, as a component torn down with its scene may.</summary>
public sealed class DisplayWhenDestroyed : Component
{
    /// <summary>
    /// Set after AddComponent; left empty, the sticky call would hide the line instead of showing
    /// one.
    /// </summary>
    public string message = "";

    protected internal override void OnDestroy() => StatusMessage.Display(message, false);
}
