/*
 * Tests two augmentations through the animator flags they switch. Character builds an object whose
 * animator has its parameters declared by hand, so most tests need no controller asset; the last
 * one loads a real controller to follow an animation event into a state change. A HeadlessPlayer,
 * or TempAssets with its player, is created before any scene object. Listeners record state while
 * an event is being raised, which shows the order of steps inside OnEnter and OnExit.
 */
using Kestrine;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

public sealed class DroneAndOxygenTankTests
{
    /// <summary>
    /// The parameters must match the names and types that the component uses. The component is
    /// added last, so the animator is complete by the time it is created.
    /// </summary>
    static T Character<T>(params (string name, AnimatorParameterType type)[] parameters) where T : Augmentation, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        var animator = obj.AddComponent<Animator>();
        foreach (var (name, type) in parameters)
        {
            animator.parameters.Add(new AnimatorParameter { name = name, type = type });
        }
        return obj.AddComponent<T>();
    }

    static Drone MakeDrone() => Character<Drone>(
        (Drone.ANIMATION_IS_FACING_OBJECT, AnimatorParameterType.Bool), (Drone.ANIMATION_IS_SCANNING, AnimatorParameterType.Bool), (Drone.ANIMATION_IS_SHOWING_LASER, AnimatorParameterType.Bool));

    [Theory]
    [InlineData("DoAction", true, true, true)]
    [InlineData("DoAction StopAction", true, false, false)] // still facing the object
    [InlineData("DoAction StopAction OnExit", false, false, false)]
    [InlineData("Scan", true, true, true)]
    [InlineData("Scan Unscan", true, false, false)]
    [InlineData("Unscan", false, false, false)]
    [InlineData("DoAction OnExit DoAction", true, true, true)]
    public void Drone_ScanningFacingAndLaser(string steps, bool facing, bool scanning, bool laser)
    {
        using var player = new HeadlessPlayer();
        var drone = MakeDrone();
        // Gives the new drone one frame before the first step is applied.
        player.Engine.RunFrames(1);
        foreach (var step in steps.Split(' '))
        {
            // Steps run in the order written. For "DoAction StopAction OnExit" the flags for
            // facing, scanning and laser go from all true, to facing only, to all false. A step
            // name has to match a case, or it has no effect.
            switch (step)
            {
                case "DoAction": drone.DoAction(); break;
                case "StopAction": drone.StopAction(); break;
                case "OnExit": drone.OnExit(); break;
                case "Scan": drone.SetAnimationScanning(true); break;
                case "Unscan": drone.SetAnimationScanning(false); break;
            }
        }
        Assert.Equal((facing, scanning, laser), (drone.IsFacingObject, drone.IsScanning, drone.IsShowingLaser));
        Assert.DoesNotContain(player.Log, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Drone_OnEnterAndOnExit_RaiseTheBaseEvents()
    {
        using var player = new HeadlessPlayer();
        var drone = MakeDrone();
        var seen = new List<string>();
        drone.OnEnterEvent.AddListener(() => seen.Add("enter"));
        // Reads IsScanning while the event is raised: the True expected below means that scanning,
        // begun by DoAction, has outlasted OnEnter and is still on when the exit listeners run.
        drone.OnExitEvent.AddListener(() => seen.Add($"exit scanning={drone.IsScanning}"));
        drone.DoAction();
        drone.OnEnter();
        drone.OnExit();
        Assert.Equal(["enter", "exit scanning=True"], seen);
    }

    [Fact]
    public void OxygenTank_OnEnter_ClosesTheDetailBeforeRaisingTheEvent()
    {
        using var player = new HeadlessPlayer();
        var tank = Character<OxygenTank>((OxygenTank.ANIMATION_IS_DETAIL_ON, AnimatorParameterType.Bool), (OxygenTank.ANIMATION_DO_ENTER, AnimatorParameterType.Trigger));
        var detailWhenEntered = new List<bool>();
        // Stores the flag as listeners see it. The single false expected later proves both that
        // the detail was closed first and that the event came once.
        tank.OnEnterEvent.AddListener(() => detailWhenEntered.Add(tank.IsDetailOn));
        // Opened beforehand, as otherwise OnEnter would have nothing to close.
        tank.ShowDetail();
        Assert.True(tank.IsDetailOn);
        tank.OnEnter();
        Assert.Equal([false], detailWhenEntered);
        tank.DoAction();
        Assert.True(tank.IsDetailOn);
        tank.StopAction();
        Assert.False(tank.IsDetailOn);
        tank.ShowDetail();
        tank.HideDetail();
        Assert.False(tank.IsDetailOn);
    }

    [Fact]
    public void OxygenTank_EnterTrigger_FromAnAnimationEvent_PlaysItsEntrance()
    {
        // The Hidden clip fires DoEnter at its end, 0.25, which two frames of 0.125 reach. The
        // tank's trigger then allows Hidden to Enter, while Enter to Detail waits for IsDetailOn.
        using var assets = new TempAssets(0.125f, ("animators/OxygenTank.json", """
        { "parameters": [ { "name": "IsDetailOn", "type": "Bool" }, { "name": "DoEnter", "type": "Trigger" } ],
          "clips": { "Hidden": { "length": 0.25, "events": [ { "time": 0.25, "function": "DoEnter" } ] } },
          "layers": [ { "name": "Base", "states": [
            { "name": "Hidden", "clip": "Hidden", "transitions": [ { "to": "Enter", "conditions": [ { "parameter": "DoEnter" } ] } ] },
            { "name": "Enter", "transitions": [ { "to": "Detail", "conditions": [ { "parameter": "IsDetailOn" } ], "duration": 0.25 } ] },
            { "name": "Detail" } ] } ] }
        """));
        var obj = new SceneObject("OxygenTank");
        // Kept inactive until the controller and the tank are in place, so the animator does not
        // start half set up.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.controller = assets.Player.Engine.Assets.Load<AnimatorController>("OxygenTank");
        // The final log check depends on this switch.
        animator.logStateChanges = true;
        var tank = obj.AddComponent<OxygenTank>();
        obj.SetActive(true);
        assets.Player.Engine.RunFrames(2);
        Assert.Equal("Enter", animator.GetCurrentAnimatorStateInfo(0).name);
        tank.DoAction();
        // The transition to Detail lasts 0.25, or two frames; the third leaves room for it to
        // finish before the state is read.
        assets.Player.Engine.RunFrames(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Detail"));
        Assert.Contains(assets.Player.Log, e => e.Text == "OxygenTank: animator 'OxygenTank' Base: Hidden -> Enter (trigger DoEnter)");
    }
}
