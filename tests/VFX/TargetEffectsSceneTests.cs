using Kestrine;
using Orvexa;
using Quenlith.Tests.Harness;
using VFX;

namespace Quenlith.Tests.VFX;

/// <summary>The effects that grow out of found targets, in the scenes that carry them.</summary>
public sealed class TargetEffectsSceneTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    TargetVFX Effect(string path) => mPlayer.Component<TargetVFX>(path);

    [Fact]
    public void ImageTargets_EachPictureSweepsWhenFound_WithSparksAndAFrameLine()
    {
        mPlayer.LoadScene("3-ImageTargets");
        mPlayer.RunFrames(3);
        Assert.Empty(mPlayer.Errors);
        var astronaut = Effect("Astronaut/Sweep");
        var drone = Effect("Drone/Sweep");
        Assert.Same(mPlayer.Component<ImageTargetBehaviour>("Astronaut"), astronaut.FollowedObserver);

        // The picture in view at the start: the sweep runs across it and sparks rise while it does.
        mPlayer.RunUntil(() => astronaut.IsPlaying, 30, "the Astronaut's sweep to start");
        Assert.False(drone.IsPlaying);
        mPlayer.RunFrames(30);
        var material = astronaut.SharedMaterial!;
        Assert.InRange(material.GetFloat("_Progress"), 0.2f, 0.8f);
        Assert.Equal(0.2f, material.GetVector("_Scale").X, 4);
        Assert.Equal(mPlayer.Find("Astronaut")!.transform.position.Z, material.GetVector("_Center").Z, 4);
        var sparks = mPlayer.Component<ParticleSystem>("Astronaut/Sweep/Sparks");
        Assert.True(sparks.particleCount > 10);
        var frame = mPlayer.Component<LineRenderer>("Astronaut/Sweep/Outline");
        Assert.True(frame.enabled);
        Assert.Equal(4, frame.positionCount);

        // Once through, the wash has faded and the effect rests until the picture is found again.
        mPlayer.RunUntil(() => !astronaut.IsPlaying, 300, "the sweep to end");
        Assert.Equal(1f, material.GetFloat("_Progress"));
        Assert.Equal(0f, material.GetFloat("_Fade"));
        mPlayer.RunUntil(() => sparks.particleCount == 0, 300, "the sparks to die out");

        // Turning to the next picture finds it, and its own sweep plays with its own material.
        mPlayer.Play("@0 device lookat \"Drone\" 30");
        mPlayer.RunUntil(() => drone.IsPlaying, 120, "the Drone's sweep to start");
        Assert.NotSame(material, drone.SharedMaterial);
        Assert.Empty(mPlayer.Errors);
    }

    [Fact]
    public void ModelTargetsAdvanced_AScanGridRisesOverEachFoundObjectsBoundingBox()
    {
        mPlayer.LoadScene("3-ModelTargetsAdvanced");
        mPlayer.RunFrames(3);
        Assert.Empty(mPlayer.Errors);
        var rover = Effect("ToyRover/ScanGrid");
        var lander = Effect("PrintedLander/ScanGrid");
        mPlayer.RunUntil(() => rover.IsPlaying && lander.IsPlaying, 60, "both scans to start");
        mPlayer.RunFrames(40);
        var material = rover.SharedMaterial!;
        Assert.InRange(material.GetFloat("_Progress"), 0.1f, 0.9f);
        // The box the shader draws on is the model target's bounding box, placed on the object.
        var scale = material.GetVector("_Scale");
        Assert.Equal(0.31f, scale.Y, 4);
        var centre = material.GetVector("_Center");
        var expected = mPlayer.Find("ToyRover")!.transform.TransformPoint(new System.Numerics.Vector3(0, 0.155f, 0));
        Assert.True(System.Numerics.Vector3.Distance(expected, new System.Numerics.Vector3(centre.X, centre.Y, centre.Z)) < 1e-4f);
        // Each object has its own colour.
        Assert.NotEqual(material.GetColor("_Color"), lander.SharedMaterial!.GetColor("_Color"));
        mPlayer.RunUntil(() => !rover.IsPlaying, 300, "the scan to end");
        Assert.Equal(0f, material.GetFloat("_Fade"));
    }
}
