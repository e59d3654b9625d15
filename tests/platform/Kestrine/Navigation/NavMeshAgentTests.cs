/*
 * Checks how a NavMeshAgent gets, keeps and loses its path over a NavMeshSurface. MakeRoom builds
 * the floor and the agent, a test sets a destination, and RunFrames lets the agent do its
 * planning. The order matters: a new destination, a moved agent or a changed floor shows in the
 * path only after the next frame, so the tests change something, run one frame and then read the
 * corners. A HeadlessPlayer has to be made before the scene objects, and it also collects the log
 * the tests read.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Navigation;

public sealed class NavMeshAgentTests
{
    /// <summary>A 10 x 4 room with a wall across it and a gap at its far end, and an agent at eye height by the left wall.</summary>
    static (NavMeshSurface surface, NavMeshAgent agent) MakeRoom()
    {
        var surface = new SceneObject("Floor").AddComponent<NavMeshSurface>();
        // With no radius the mesh keeps no margin from walls, so the expected corners are exactly
        // those of the wall.
        surface.agentRadius = 0f;
        // The wall starts at z = -1, outside the floor, and so closes the near side fully. It ends
        // at z = 3, which leaves the gap from 3 to 4.
        surface.SetFloorPlan([[new(0, 0), new(10, 0), new(10, 4), new(0, 4)]], 0f, [[new(4.5f, -1), new(5.5f, -1), new(5.5f, 3), new(4.5f, 3)]]);
        var agent = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        agent.transform.position = new Vector3(1, 1.4f, 1);
        return (surface, agent);
    }

    [Fact]
    public void SetDestination_IsPendingUntilTheAgentsLateUpdate_ThenThePathRunsFromTheFloorUnderTheAgent()
    {
        using var player = new HeadlessPlayer();
        var (_, agent) = MakeRoom();
        player.RunFrames(1);
        Assert.False(agent.hasDestination);
        Assert.True(agent.SetDestination(new Vector3(9, 0, 1)));
        // SetDestination accepts the point at once but plans nothing yet, so until the next frame
        // there is a destination without a path.
        Assert.True(agent.pathPending);
        Assert.False(agent.hasPath);
        Assert.Equal(0, agent.path.cornerCount);
        player.RunFrames(1);
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        var corners = agent.path.corners;
        // The straight line at z = 1 is blocked, so the path bends round the two wall corners at z
        // = 3. The first corner has y = 0, not the agent's 1.4, because the path starts on the
        // floor.
        Assert.Equal([new Vector3(1, 0, 1), new Vector3(4.5f, 0, 3), new Vector3(5.5f, 0, 3), new Vector3(9, 0, 1)], corners);
        Assert.Equal(new Vector3(9, 0, 1), agent.destination);
    }

    [Fact]
    public void MovingAgent_GetsItsPathFromWhereItIsNow_AndAStillOneKeepsIt()
    {
        using var player = new HeadlessPlayer();
        var (_, agent) = MakeRoom();
        agent.SetDestination(new Vector3(9, 0, 1));
        player.RunFrames(1);
        var first = agent.path.corners;
        agent.transform.position = new Vector3(4, 1.4f, 3.5f);
        // Moving the transform alone changes nothing until a frame has run.
        Assert.Equal(first, agent.path.corners);
        player.RunFrames(1);
        Assert.False(agent.pathPending);
        // From (4, 3.5) the line to (5.5, 3) passes the near wall corner at a z of about 3.33,
        // above its 3, so only the far corner is left as a bend.
        Assert.Equal([new Vector3(4, 0, 3.5f), new Vector3(5.5f, 0, 3), new Vector3(9, 0, 1)], agent.path.corners);
        // A step below the re-planning distance leaves the path as it is.
        agent.transform.position = new Vector3(4.01f, 1.4f, 3.5f);
        player.RunFrames(1);
        // The agent stands at x = 4.01, so a first corner still at 4 shows that no new path was
        // made.
        Assert.Equal(new Vector3(4, 0, 3.5f), agent.path.cornerSpan[0]);
    }

    [Fact]
    public void DestinationFarOffTheFloor_IsRefused_WithAWarning_AndThePathDropped()
    {
        using var player = new HeadlessPlayer();
        var (_, agent) = MakeRoom();
        agent.SetDestination(new Vector3(9, 0, 1));
        player.RunFrames(1);
        // The floor ends at z = 4, so this point is 5 units off it. The refusal also clears the
        // earlier destination and its path; the agent does not go on to the old goal.
        Assert.False(agent.SetDestination(new Vector3(9, 0, 9)));
        Assert.False(agent.hasDestination);
        Assert.False(agent.pathPending);
        Assert.False(agent.hasPath);
        // One more frame shows that the old path does not come back.
        player.RunFrames(1);
        Assert.Equal(0, agent.path.cornerCount);
        Assert.Contains(player.Log, e => e.Level == LogLevel.Warning && e.Text == "Walker (NavMeshAgent): destination (9.00, 0.00, 9.00) is not on the walkable floor");
    }

    [Fact]
    public void NewMeshOnTheSurface_ThePathIsWorkedOutAgainOnIt()
    {
        using var player = new HeadlessPlayer();
        var (surface, agent) = MakeRoom();
        agent.SetDestination(new Vector3(9, 0, 1));
        player.RunFrames(1);
        Assert.Equal(4, agent.path.cornerCount);
        // The wall is gone: straight across.
        surface.SetFloorPlan([[new(0, 0), new(10, 0), new(10, 4), new(0, 4)]], 0f, []);
        // Neither the agent nor its destination has changed, so the new mesh alone must cause the
        // new path.
        player.RunFrames(1);
        Assert.Equal([new Vector3(1, 0, 1), new Vector3(9, 0, 1)], agent.path.corners);
    }

    [Fact]
    public void FloorTakenAwayAndGivenBack_TheDestinationWaits_AndThePathComesBack()
    {
        using var player = new HeadlessPlayer();
        var (surface, agent) = MakeRoom();
        agent.SetDestination(new Vector3(9, 0, 1));
        player.RunFrames(1);
        // An empty plan leaves nothing to walk on. Unlike a refused destination, one that was
        // accepted before is kept without a warning and is used again once there is a floor.
        surface.SetFloorPlan([], 0f, []);
        player.RunFrames(1);
        Assert.True(agent.hasDestination);
        Assert.Equal(0, agent.path.cornerCount);
        surface.SetFloorPlan([[new(0, 0), new(10, 0), new(10, 4), new(0, 4)]], 0f, []);
        player.RunFrames(1);
        Assert.Equal([new Vector3(1, 0, 1), new Vector3(9, 0, 1)], agent.path.corners);
        Assert.DoesNotContain(player.Log, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void AgentOverNoFloor_HasNoPath_UntilItComesBack()
    {
        using var player = new HeadlessPlayer();
        var (_, agent) = MakeRoom();
        agent.transform.position = new Vector3(-5, 1.4f, 1);
        Assert.False(agent.isOnNavMesh);
        agent.SetDestination(new Vector3(9, 0, 1));
        player.RunFrames(1);
        // Planning was tried and failed, so the path is invalid and no longer pending.
        Assert.False(agent.pathPending);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.pathStatus);
        // Back on the floor, right of the wall, the agent plans to the kept destination without a
        // second SetDestination.
        agent.transform.position = new Vector3(8, 1.4f, 2);
        player.RunFrames(1);
        Assert.True(agent.isOnNavMesh);
        Assert.Equal([new Vector3(8, 0, 2), new Vector3(9, 0, 1)], agent.path.corners);
    }

    /// <summary>A surface set in scene data: its floor plan with footprints (one a rectangle turned, one an outline), built as the scene loads.</summary>
    [Fact]
    public void SurfaceFromSceneData_BuildsItsPlan_AndAnAgentFindsIt()
    {
        using var assets = new TempAssets(1f / 60f, ("scenes/Walk.json", """
            { "objects": [
              { "name": "Floor", "components": [ { "type": "NavMeshSurface",
                "floor": [[0, 0], [10, 0], [10, 4], [0, 4]], "agentRadius": 0,
                "obstacles": [ { "center": [5, 1], "size": [1, 4] }, { "points": [[7, 3], [8, 3], [8, 4], [7, 4]] } ] } ] },
              { "name": "Walker", "position": [1, 1.4, 1], "components": [ { "type": "NavMeshAgent" } ] }
            ] }
            """));
        var player = assets.Player;
        player.LoadSceneFile(Path.Combine(assets.Root, "scenes/Walk.json"));
        player.RunFrames(1);
        var surface = player.Component<NavMeshSurface>("Floor");
        // The floor is 10 x 4 = 40. The first obstacle reaches from z = -1 to 3, so only 1 x 3 = 3
        // of it lies on the floor, and the outlined square takes 1 more, which leaves 36.
        Assert.Equal(40f - 3f - 1f, surface.navMesh.area, 3);
        var agent = player.Component<NavMeshAgent>("Walker");
        Assert.True(agent.SetDestination(new Vector3(9, 0, 1)));
        player.RunFrames(1);
        // The same route as in the room built by code: the extra square at x 7 to 8 begins at z =
        // 3, and the last stretch falls from 3 to 1 and passes below it.
        Assert.Equal([new Vector3(1, 0, 1), new Vector3(4.5f, 0, 3), new Vector3(5.5f, 0, 3), new Vector3(9, 0, 1)], agent.path.corners);
        Assert.Empty(player.Errors);
    }
}
