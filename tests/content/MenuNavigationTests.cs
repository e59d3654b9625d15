/*
 * Drives the menu scenes through a headless player and checks where the user ends up: the home
 * pager, the guide's scrollbar and wheel, the Escape key, the orb that opens the guide and the
 * slider that turns the model. The tests load a scene, run a frame or two so that it settles, act
 * through taps, keys or components, and then read the active scene or object state. xUnit builds a
 * new instance for each test, so the player and its scene are not shared between them.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.Content;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Content;

public class MenuNavigationTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    string SceneName => mPlayer.Engine.ActiveScene.name;

    /// <summary>
    /// Gathers the indices of the active panels among the three. Assert.Single fails when none or
    /// several are shown and otherwise returns the one index.
    /// </summary>
    int ShownPanel()
    {
        var shown = Enumerable.Range(0, 3).Where(i => mPlayer.Engine.FindByPath($"Canvas/Safe/Pager/Panel{i}")!.activeSelf).ToList();
        return Assert.Single(shown);
    }

    [Fact]
    public void Pager_WrapsAtBothEnds_ThroughItsButtons()
    {
        mPlayer.LoadScene("1-Home");
        mPlayer.RunFrames(2);
        Assert.Equal(0, ShownPanel());
        // Going back from panel 0 wraps to 2, and the step forward from 2 wraps to 0 again.
        mPlayer.Tap("Canvas/Safe/Pager/PreviousButton");
        Assert.Equal(2, ShownPanel());
        mPlayer.Tap("Canvas/Safe/Pager/NextButton");
        Assert.Equal(0, ShownPanel());
        mPlayer.Tap("Canvas/Safe/Pager/NextButton");
        mPlayer.Tap("Canvas/Safe/Pager/NextButton");
        Assert.Equal(2, ShownPanel());
        mPlayer.Tap("Canvas/Safe/Pager/NextButton");
        Assert.Equal(0, ShownPanel());
    }

    /// <summary>
    /// Each row holds the start, the method, its argument and the expected index. An argument of 1
    /// moves the way the method is named and 0 moves the other way: Next(0) from 0 steps back and
    /// wraps to 2, Previous(0) from 2 steps forward and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(2, "Next", 1, 0)]
    [InlineData(0, "Previous", 1, 2)]
    [InlineData(0, "Next", 0, 2)]
    [InlineData(2, "Previous", 0, 0)]
    public void Pager_Steps(int start, string method, int direction, int expected)
    {
        mPlayer.LoadScene("1-Home");
        mPlayer.RunFrames(1);
        var pager = mPlayer.Engine.FindAll<Next_Previous>().Single();
        pager.CurrentIndex = start;
        if (method == "Next")
        {
            pager.Next(direction);
        }
        else
        {
            pager.Previous(direction);
        }
        Assert.Equal(expected, pager.currentIndex);
        Assert.Equal(expected, ShownPanel());
    }

    [Fact]
    public void Pager_WrapsByOneStepNotByRemainder_AndSkipsEmptySlots()
    {
        mPlayer.LoadScene("1-Home");
        mPlayer.RunFrames(1);
        var a = new SceneObject("A");
        var c = new SceneObject("C");
        // Hidden beforehand, while A starts active, so both must change for the first check below
        // to pass.
        c.SetActive(false);
        var pager = new SceneObject("Pager2").AddComponent<Next_Previous>();
        pager.Obj = [a, null, c];

        // Below the range the index lands on the last slot, 2. A mathematical modulo of -7 by 3 is
        // also 2, so only the next case tells the two rules apart.
        pager.CurrentIndex = -7;
        Assert.Equal(2, pager.currentIndex);
        Assert.True(c.activeSelf);
        Assert.False(a.activeSelf);

        // 8 is past the end and lands on 0, where a remainder would give 8 % 3 = 2.
        pager.CurrentIndex = 3 + 5;
        Assert.Equal(0, pager.currentIndex);
        Assert.True(a.activeSelf);

        pager.Next(1); // onto the empty slot: the old panel hides, nothing shows
        Assert.Equal(1, pager.currentIndex);
        Assert.False(a.activeSelf);
        Assert.False(c.activeSelf);
        pager.Next(1);
        Assert.True(c.activeSelf);

        // The pager stands on C here, so the next step wraps to slot 0, whose object is now gone.
        // The frame in between lets the destruction take effect.
        EngineObject.Destroy(a);
        mPlayer.RunFrames(1);
        pager.Next(1); // a destroyed panel is skipped like an empty one
        Assert.Equal(0, pager.currentIndex);
        Assert.False(c.activeSelf);
    }

    [Fact]
    public void GuideScrollbar_At0999DoesNothing_At1LoadsSceneOne()
    {
        mPlayer.LoadScene("1-Guide");
        mPlayer.RunFrames(2);
        var bar = mPlayer.Engine.FindAll<ScrollManager>().Single().scrollbar!;
        // Just short of the end, to prove that a nearly finished scroll does not leave the guide.
        bar.value = 0.999f;
        mPlayer.RunFrames(2);
        Assert.Equal("1-Guide", SceneName);
        bar.value = 1.0f;
        mPlayer.RunFrames(2);
        Assert.Equal("1-Home", SceneName);
        Assert.Equal(1, mPlayer.Engine.ActiveScene.buildIndex);
    }

    [Fact]
    public void GuideScrolledToTheEndWithTheWheel_ReturnsHome()
    {
        mPlayer.LoadScene("1-Guide");
        mPlayer.RunFrames(2);
        mPlayer.Move("50%,50%");
        // Stops as soon as the scene changes. The cap of 200 turns makes a guide that never leaves
        // fail at the assert instead of looping for ever.
        for (var i = 0; i < 200 && SceneName == "1-Guide"; i++)
        {
            mPlayer.Wheel(-3);
        }
        Assert.Equal("1-Home", SceneName);
    }

    [Theory]
    [InlineData("1-Guide")]
    [InlineData("1-Video")]
    public void Escape_LeavesTheScreenForHome(string scene)
    {
        mPlayer.LoadScene(scene);
        mPlayer.RunFrames(2);
        mPlayer.Key("Escape");
        mPlayer.RunFrames(1);
        Assert.Equal("1-Home", SceneName);
    }

    [Fact]
    public void Orb_TappedDirectly_OpensTheGuide()
    {
        mPlayer.LoadScene("1-Home");
        mPlayer.RunFrames(2);
        mPlayer.Tap("GuideOrb");
        mPlayer.RunFrames(1);
        Assert.Equal("1-Guide", SceneName);
    }

    [Fact]
    public void Orb_BehindAnotherCollider_OrReachedByAPressThatBeganElsewhere_DoesNothing()
    {
        mPlayer.LoadScene("1-Home");
        mPlayer.RunFrames(2);
        var orb = mPlayer.Engine.FindByPath("GuideOrb")!;

        // The press starts off the orb and only the release happens on it, which must not count as
        // a tap.
        mPlayer.Press("50%,45%");
        mPlayer.Move("GuideOrb");
        mPlayer.Release();
        mPlayer.RunFrames(2);
        Assert.Equal("1-Home", SceneName);

        var shield = new SceneObject("Shield");
        // Three tenths of the way from the orb to the camera, so the box lies on the line of sight
        // and meets the tap's ray before the orb does.
        shield.transform.position = Vector3.Lerp(orb.transform.position, Camera.main!.transform.position, 0.3f);
        shield.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.1f);
        mPlayer.Tap("GuideOrb");
        mPlayer.RunFrames(2);
        Assert.Equal("1-Home", SceneName);
    }

    /// <summary>Records the model's turn as the scene is drawn (after every per-frame update, before the GUI pass).</summary>
    sealed class DrawnRotation : Component
    {
        public Transform? model;
        public Vector3 seen;

        protected internal override void LateUpdate() => seen = model!.localEulerAngles;
    }

    [Fact]
    public void RotationSlider_TurnsTheModelAboutItsVerticalAxisOnly()
    {
        mPlayer.LoadScene("1-Home");
        mPlayer.RunFrames(2);
        var model = mPlayer.Engine.FindByPath("Model")!.transform;
        var probe = new SceneObject("Probe").AddComponent<DrawnRotation>();
        // Must be set before a frame runs, since LateUpdate reads it without a null check.
        probe.model = model;
        // Starts tilted on all three axes, so the zeros expected for X and Z show that the slider
        // sets the whole rotation and does not add to it.
        model.localEulerAngles = new Vector3(20, 5, 40);
        SceneObject.Find("Rotate_Slider")!.GetComponent<Slider>()!.value = 90;
        mPlayer.RunFrames(1);
        var e = probe.seen;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(90f, e.Y, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void RotationSlider_DraggedWithThePointer_TurnsTheModel()
    {
        mPlayer.LoadScene("1-Home");
        mPlayer.RunFrames(2);
        var probe = new SceneObject("Probe").AddComponent<DrawnRotation>();
        probe.model = mPlayer.Engine.FindByPath("Model")!.transform;
        mPlayer.Drag("Canvas/Safe/ModelArea/Rotate_Slider/Handle Slide Area/Handle", "Canvas/Safe/ModelArea/Rotate_Slider/Background", 8);
        var slider = SceneObject.Find("Rotate_Slider")!.GetComponent<Slider>()!;
        // Where the handle lands depends on the layout, so a band around 180 is accepted. The
        // model's turn is then compared with the value really reached.
        Assert.InRange(slider.value, 150, 210);
        mPlayer.RunFrames(1);
        Assert.Equal(slider.value, probe.seen.Y, 2);
    }
}
