/*
 * Runs the box scene once in a player stepped by the test and once through a tour script. The
 * stepped run checks the box's status and size, the astronaut's animation, the occluder's material
 * and the hint text. The scripted run checks the output lines for finds and for the animator's
 * state changes. Each test works on its own player or run, so their order doesn't matter.
 */
using Kestrine;
using Orvexa;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Targets;

public sealed class MultiTargetsSceneTests : IDisposable
{
    const string SCENE = "3-MultiTargets";

    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    [Fact]
    public void Start_FindsTheBox_AndTheAstronautOnItDrills()
    {
        mPlayer.LoadScene(SCENE);
        mPlayer.RunFrames(3);

        Assert.Empty(mPlayer.Errors);
        var box = mPlayer.Component<MultiTargetBehaviour>("ExplorerBox");
        Assert.Equal(Status.TRACKED, box.TargetStatus.Status);
        Assert.Equal(new System.Numerics.Vector3(0.24f, 0.1f, 0.16f), box.size);
        var astronaut = mPlayer.Component<Animator>("ExplorerBox/Content/Astronaut");
        // The state is waited for, with a limit, because it need not be reached by the time the
        // box is tracked.
        mPlayer.RunUntil(() => astronaut.GetCurrentAnimatorStateInfo(0).name == "Drilling", 30, "the drilling");
        // The box's stand-in writes depth only and draws before the astronaut, so the box hides what is behind it.
        var occluder = mPlayer.Component<MeshRenderer>("ExplorerBox/Occluder").sharedMaterial!;
        Assert.True(occluder.renderQueue < 2000);
        // A source weight of 0 and a destination weight of 1 leave the colour as it was: 0 *
        // source + 1 * destination.
        Assert.Equal(0f, occluder.GetFloat("_SrcBlend"));
        Assert.Equal(1f, occluder.GetFloat("_DstBlend"));
        Assert.Equal("The box is found. Walk round it: the astronaut stays on top", mPlayer.FindText("Canvas/SafeArea/HintPanel/Label"));
    }

    [Fact]
    public void PlayerRun_WithTheTourScript_FindsLosesAndFindsTheBox_AndTheAnimatorFollows()
    {
        var lines = PlayerRun.Script(SCENE, "multi-targets-tour.txt");

        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("WARN", StringComparison.Ordinal));
        Assert.True(lines.Count(l => l.EndsWith("Target found: ExplorerBox", StringComparison.Ordinal)) >= 2);
        Assert.Contains(lines, l => l.EndsWith("Astronaut: animator 'Astronaut' Base: Idle -> Drilling (IsDrilling)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Astronaut: animator 'Astronaut' Base: Drilling -> Idle (not IsDrilling)", StringComparison.Ordinal));
        // The wave may begin from either state, depending on where the animator is when IsWaving
        // is set, so both lines are accepted.
        Assert.Contains(lines, l => l.EndsWith("Astronaut: animator 'Astronaut' Base: Idle -> Waving (IsWaving)", StringComparison.Ordinal)
            || l.EndsWith("Astronaut: animator 'Astronaut' Base: Drilling -> Waving (IsWaving)", StringComparison.Ordinal));
    }
}
