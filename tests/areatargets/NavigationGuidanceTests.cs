using System.Numerics;
using Kestrine;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>
/// The guidance template in a small workshop of its own: a 10 x 4 m floor with a wall across it that leaves a gap
/// at the far side, an area target whose destinations (a lathe by the right wall, a press by the left) move with
/// it, the AR camera at eye height, and a "Navigate to" button per destination.
/// </summary>
public sealed class NavigationGuidanceTests : IDisposable
{
    const string SCENE = """
        { "objects": [
          { "name": "AR Camera", "position": [1, 1.4, 1], "components": [ { "type": "Camera" } ] },
          { "name": "Area Target", "children": [
              { "name": "Lathe", "position": [9, 0, 1] },
              { "name": "Press", "position": [1, 0, 3] } ] },
          { "template": "NavigationGuidance", "name": "Guidance",
            "set": {
              ":NavMeshManager.AreaTargetTransform": "/Area Target",
              ":NavMeshManager.ArCameraTransform": "/AR Camera",
              "Walkable Floor:NavMeshSurface.floor": [[0, 0], [10, 0], [10, 4], [0, 4]],
              "Walkable Floor:NavMeshSurface.obstacles": [ { "center": [5, 1], "size": [1, 4] } ],
              "Walkable Floor:NavMeshSurface.agentRadius": 0
            } },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Navigate to Lathe", "rect": { "anchorMin": [0, 0], "anchorMax": [0.5, 0], "pivot": [0, 0], "size": [0, 160] },
                "components": [ { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "Guidance", "component": "NavMeshManager", "method": "NavigateTo", "arg": "Area Target/Lathe" } ] } ] },
              { "name": "Navigate to Press", "rect": { "anchorMin": [0.5, 0], "anchorMax": [1, 0], "pivot": [0, 0], "size": [0, 160] },
                "components": [ { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "Guidance", "component": "NavMeshManager", "method": "NavigateTo", "arg": "Area Target/Press" } ] } ] } ] }
        ] }
        """;

    readonly string mFolder = Directory.CreateTempSubdirectory("quenlith-guidance-").FullName;
    readonly HeadlessPlayer mPlayer = new();

    public NavigationGuidanceTests()
    {
        var file = Path.Combine(mFolder, "guidance.json");
        File.WriteAllText(file, SCENE);
        mPlayer.LoadSceneFile(file);
        mPlayer.RunFrames(1);
        Assert.Empty(mPlayer.Errors);
    }

    public void Dispose()
    {
        mPlayer.Dispose();
        Directory.Delete(mFolder, true);
    }

    NavMeshManager Manager => mPlayer.Component<NavMeshManager>("Guidance");

    LineRenderer Line => mPlayer.Component<LineRenderer>("Guidance/Path");

    Transform Camera => mPlayer.Find("AR Camera")!.transform;

    Transform AreaTarget => mPlayer.Find("Area Target")!.transform;

    Vector3[] LinePoints()
    {
        var points = new Vector3[Line.positionCount];
        Line.GetPositions(points);
        return points;
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void AssertNear(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            AssertNear(expected[i], actual[i]);
        }
    }

    [Fact]
    public void ScriptedWalk_TheLineShowsTheWayRoundTheWall_FollowsTheUser_AndHidesOnArrival()
    {
        Assert.False(Line.enabled);
        mPlayer.Tap("Navigate to Lathe");
        mPlayer.RunFrames(2);
        // Not tracked yet: hidden with a destination.
        Assert.False(Line.enabled);
        Manager.OnAreaTargetFound();
        mPlayer.RunFrames(1);
        Assert.True(Line.enabled);
        AssertNear([new(1, 0, 1), new(4.5f, 0, 3), new(5.5f, 0, 3), new(9, 0, 1)], LinePoints());

        // The user walks the line at 1.2 m/s with the camera at eye height, until the line goes.
        var frames = 0;
        var lastShownDistance = 0f;
        while (Line.enabled && frames++ < 1200)
        {
            var points = LinePoints();
            var onFloor = new Vector3(Camera.position.X, 0, Camera.position.Z);
            lastShownDistance = Vector3.Distance(onFloor, new Vector3(9, 0, 1));
            var target = points.Length > 1 ? points[1] : onFloor;
            var step = Vector3.Normalize(target - points[0]) * (1.2f / 60f);
            Camera.position += new Vector3(step.X, 0, step.Z);
            mPlayer.RunFrames(1);
            if (Line.enabled)
            {
                // The line starts under the user: a frame behind at most.
                Assert.True(Vector3.Distance(LinePoints()[0], new Vector3(Camera.position.X, 0, Camera.position.Z)) < 0.05f);
            }
        }
        Assert.False(Line.enabled);
        var arrived = Vector3.Distance(new Vector3(Camera.position.X, 0, Camera.position.Z), new Vector3(9, 0, 1));
        Assert.InRange(arrived, 1.45f, 1.5f);
        Assert.True(lastShownDistance >= 1.5f);
        // Walking back away from the lathe shows it again, with no new destination.
        Camera.position += new Vector3(-1, 0, 0);
        mPlayer.RunFrames(2);
        Assert.True(Line.enabled);
        Assert.Empty(mPlayer.Errors);
    }

    /// <summary>
    /// The arrival distance is the user's on the floor (the camera's eyes 1.4 m over it), to the destination in the
    /// same layout frame, also after tracking moved and turned the area target.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1.4f, false)]
    [InlineData(1.5f, 1.4f, true)]
    [InlineData(1.4f, 0f, false)]
    [InlineData(1.5f, 0f, true)]
    [InlineData(3f, 1.4f, true)]
    public void ArrivalDistance_IsMeasuredOnTheFloorInTheLayoutFrame(float distance, float eyeHeight, bool shown)
    {
        Manager.OnAreaTargetFound();
        mPlayer.Tap("Navigate to Lathe");
        // Tracking has moved the target: the user stands where the layout says, in the target's frame.
        AreaTarget.SetPositionAndRotation(new Vector3(3, 0, -2), MathK.Euler(0, 40, 0));
        Camera.position = AreaTarget.TransformPoint(new Vector3(9 - distance, eyeHeight, 1));
        mPlayer.RunFrames(2);
        Assert.Equal(shown, Line.enabled);
    }

    [Fact]
    public void LostAndFound_HidesAndShowsTheLine_WithoutANewDestination()
    {
        Manager.OnAreaTargetFound();
        mPlayer.RunFrames(1);
        // Found but no destination yet.
        Assert.False(Line.enabled);
        mPlayer.Tap("Navigate to Lathe");
        mPlayer.RunFrames(1);
        Assert.True(Line.enabled);
        Manager.OnAreaTargetLost();
        mPlayer.RunFrames(1);
        Assert.False(Line.enabled);
        Manager.OnAreaTargetFound();
        mPlayer.RunFrames(1);
        Assert.True(Line.enabled);
        Assert.Equal(4, Line.positionCount);
    }

    [Fact]
    public void NewDestination_TheLineKeepsItsPointsWhileThePathIsPending()
    {
        Manager.OnAreaTargetFound();
        mPlayer.Tap("Navigate to Lathe");
        mPlayer.RunFrames(1);
        var toLathe = LinePoints();
        Assert.Equal(4, toLathe.Length);
        var agent = mPlayer.Component<NavMeshAgent>("Guidance/Walker");
        // The button's click comes before the frame's updates: that frame the path is pending.
        mPlayer.Press("Navigate to Press");
        mPlayer.Release();
        Assert.False(agent.pathPending);
        AssertNear(toLathe, LinePoints());
        mPlayer.RunFrames(1);
        AssertNear([new(1, 0, 1), new(1, 0, 3)], LinePoints());
    }

    /// <summary>
    /// Tracking moves and turns the area target: the destination, the agent and the line follow through the
    /// mapping, and the agent stays at the user's layout point. A target laid out turned maps to itself at the start.
    /// </summary>
    [Fact]
    public void AreaTargetMovedByTracking_AgentDestinationAndLineFollow()
    {
        Manager.OnAreaTargetFound();
        mPlayer.Tap("Navigate to Lathe");
        mPlayer.RunFrames(1);
        var layoutPath = LinePoints();
        AreaTarget.SetPositionAndRotation(new Vector3(2, 0.1f, 1), MathK.Euler(0, 30, 0));
        Camera.position = AreaTarget.TransformPoint(new Vector3(1, 1.4f, 1));
        mPlayer.RunFrames(2);
        var agent = mPlayer.Component<NavMeshAgent>("Guidance/Walker");
        AssertNear(new Vector3(1, 1.4f, 1), agent.transform.localPosition);
        AssertNear(new Vector3(9, 0, 1), Manager.CurrentDestination!.Value);
        AssertNear(layoutPath.Select(AreaTarget.TransformPoint).ToArray(), LinePoints());
        AssertNear(Camera.position, Manager.LayoutToWorld(Manager.WorldToLayout(Camera.position)));
    }

    [Fact]
    public void AreaTargetLaidOutTurned_MapsToItselfBeforeTrackingMovesIt()
    {
        var target = new SceneObject("Turned Target");
        target.transform.SetPositionAndRotation(new Vector3(4, 0, 2), MathK.Euler(0, 90, 0));
        target.transform.localScale = new Vector3(2, 2, 2);
        var manager = new SceneObject("Turned Guidance");
        manager.SetActive(false);
        var component = manager.AddComponent<NavMeshManager>();
        component.AreaTargetTransform = target.transform;
        manager.SetActive(true);
        AssertNear(new Vector3(1, 1.4f, 7), component.WorldToLayout(new Vector3(1, 1.4f, 7)));
        target.transform.position += new Vector3(1, 0, 0);
        AssertNear(new Vector3(1, 1.4f, 7), component.WorldToLayout(new Vector3(2, 1.4f, 7)));
        AssertNear(new Vector3(2, 1.4f, 7), component.LayoutToWorld(new Vector3(1, 1.4f, 7)));
    }
}
