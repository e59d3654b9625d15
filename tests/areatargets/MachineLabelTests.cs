/*
 * Loads a small JSON scene into a headless player and checks the MachineLabel template end to end,
 * with its billboard, gauge, read-out, bars and slider working together. The constructor writes
 * the scene to a temporary folder, loads it and runs two frames. The test then moves the camera
 * frame by frame and reads component state back through scene paths under "Label". Components
 * animate as frames run, so a move of the camera or slider is followed by RunFrames before its
 * result is asserted.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

/// <summary>The shipped machine label as a scene places it: walking up opens it and its readings come alive.</summary>
public sealed class MachineLabelTests : IDisposable
{
    const string SCENE = """
    { "objects": [
        { "name": "ARCamera", "tag": "MainCamera", "position": [0, 1.4, -6], "components": [ { "type": "Camera" } ] },
        { "template": "MachineLabel", "name": "Label", "position": [0, 1.7, 0],
          "set": { "Icon/Name:Text.text": "Lathe", "Mask/Content/Title:Text.text": "Lathe" } } ] }
    """;

    readonly HeadlessPlayer mPlayer = new();
    readonly string mFolder = Directory.CreateTempSubdirectory("quenlith-label-").FullName;

    public MachineLabelTests()
    {
        var file = Path.Combine(mFolder, "label.json");
        File.WriteAllText(file, SCENE);
        mPlayer.LoadSceneFile(file);
        mPlayer.RunFrames(2);
    }

    public void Dispose()
    {
        // The player goes first, so the folder is deleted only once the player that loaded from it
        // is disposed.
        mPlayer.Dispose();
        Directory.Delete(mFolder, true);
    }

    SceneObject Find(string path) => mPlayer.Engine.FindByPath("Label/" + path)!;

    [Fact]
    public void WalkingUp_OpensTheLabel_WithAMovingGauge_LiveBars_AndNumbers_TheSliderRaisingTheBars()
    {
        var board = mPlayer.Engine.FindByPath("Label")!.GetComponent<ModularBillBoard>()!;
        Assert.Equal(BillBoardState.CLOSED, board.BillBoardState);
        Assert.Equal("Lathe", Find("Icon/Name").GetComponent<Text>()!.text);
        Assert.True(Find("Icon").activeInHierarchy);

        var camera = mPlayer.Engine.FindByPath("ARCamera")!.transform;
        // Steps of 2 cm with a frame each take about 240 frames from 6 m to 1.2 m, so the label
        // meets the distances in between instead of a jump.
        for (var z = -6f; z < -1.2f; z += 0.02f)
        {
            camera.position = new Vector3(0, 1.4f, z);
            mPlayer.RunFrames(1);
        }
        // Standing still lets the panel roll out and the content fade in; the alpha of exactly 1
        // below needs a finished fade.
        mPlayer.RunFrames(90);

        Assert.Equal(BillBoardState.OPENED, board.BillBoardState);
        Assert.False(Find("Icon").activeInHierarchy);
        Assert.Equal(1f, Find("Mask/Content").GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal("Lathe", Find("Mask/Content/Title").GetComponent<Text>()!.text);

        var needle = Find("Mask/Content/Dial/Needle").transform;
        // Sets keep distinct values only, so their counts show how often the needle and the text
        // changed during the 60 frames.
        var angles = new HashSet<Quaternion>();
        var power = Find("Mask/Content/Readings/Power").GetComponent<Text>()!;
        var readings = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            mPlayer.RunFrames(1);
            angles.Add(needle.localRotation);
            readings.Add(power.text);
        }
        Assert.True(angles.Count > 30, "the needle stands still");
        Assert.True(readings.Count > 1, "the power reading stands still");
        Assert.All(readings, r => Assert.Matches(@"^4\.\d\d$", r));

        var bars = new[] { "Load", "Coolant", "Vibration" }.Select(b => Find($"Mask/Content/Bars/{b}/Fill").GetComponent<Image>()!).ToArray();
        Assert.All(bars, b => Assert.Equal(ImageType.Filled, b.type));
        // This is 0.45 give or take 0.1; slider step 2 picks 0.95, hence 0.85 to 1.05 below. The
        // ranges do not overlap, so passing both proves a rise.
        Assert.All(bars, b => Assert.InRange(b.fillAmount, 0.35f, 0.55f));
        Find("Mask/Content/Level/Slider").GetComponent<Slider>()!.value = 2;
        mPlayer.RunFrames(1);
        Assert.All(bars, b => Assert.InRange(b.fillAmount, 0.85f, 1.05f));
        Assert.Empty(mPlayer.Errors);
        Assert.DoesNotContain(mPlayer.Log, e => e.Level == LogLevel.Warning);
    }
}
