/*
 * Runs an aligner on a plain object in a headless AR scene and turns the AR camera by hand to see
 * what the object copies. The rotation must follow while the engine runs, the position must stay,
 * and disabling the engine must freeze the rotation.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.Recording;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Recording;

public sealed class CameraPoseAlignerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheObject_TakesTheARCamerasOrientation_KeepsItsPosition_AndHoldsWhileTheEngineIsStopped(bool startsAfterTheEngine)
    {
        using var player = new HeadlessPlayer();
        player.Engine.Services.Register(new OrvexaOverrides(new Dictionary<string, string>()));
        player.LoadScene("3-ImageTargets");
        var aligned = new SceneObject("Aligned");
        aligned.transform.position = new Vector3(1, 2, 3);
        // The frames run first let the engine start before the aligner exists; otherwise both
        // start together.
        if (startsAfterTheEngine)
        {
            player.RunFrames(5);
        }
        aligned.AddComponent<CameraPoseAligner>();
        player.RunFrames(5);
        var camera = OrvexaBehaviour.Instance!.transform;
        camera.rotation = MathK.Euler(new Vector3(20, 35, 0));
        player.RunFrames(1);

        Assert.True(MathK.Angle(camera.rotation, aligned.transform.rotation) < 0.01f);
        Assert.Equal(new Vector3(1, 2, 3), aligned.transform.position);

        OrvexaBehaviour.Instance.enabled = false;
        // Taken before the camera turns again, so any following in the next two frames would show
        // as a difference.
        var held = aligned.transform.rotation;
        camera.rotation = MathK.Euler(new Vector3(0, -60, 0));
        player.RunFrames(2);
        Assert.Equal(held, aligned.transform.rotation);
    }
}
