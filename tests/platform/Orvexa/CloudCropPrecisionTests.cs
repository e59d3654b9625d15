using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;
using Quenlith.Tests.Harness;
using Quenlith.Tools.CloudReco;

namespace Quenlith.Tests.Platform.Orvexa;

/// <summary>
/// Precision of the picture hash on the room's pictures as the simulated camera sees them: from straight above to
/// steep angles and from near to far, each picture must match itself within the match distance and no other one.
/// </summary>
public sealed class CloudCropPrecisionTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    [Theory]
    [InlineData("QuenlithPoster", "OrbitCard")]
    [InlineData("OrbitCard", "QuenlithPoster")]
    public void Each_picture_matches_itself_and_not_the_other_from_every_angle_the_camera_tracks(string picture, string other)
    {
        mPlayer.LoadScene("3-InstantImageTargets");
        mPlayer.RunFrames(2);
        var main = OrvexaBehaviour.Instance!;
        var room = main.Environment!;
        var prop = room.Find(picture)!;
        var camera = main.GetComponent<Camera>() ?? Camera.main!;
        var assets = mPlayer.AssetsRoot;
        var own = PictureHash.Of(Program.ReadCrop(Path.Combine(assets, prop.Picture), out _)!);
        var theirs = PictureHash.Of(Program.ReadCrop(Path.Combine(assets, room.Find(other)!.Picture), out _)!);
        var worst = 0;
        var nearestOther = 64;
        var views = 0;
        foreach (var tilt in new[] { 0f, 20f, 40f, 55f, 70f })
        {
            foreach (var distance in new[] { 0.3f, 0.8f, 1.5f, 3f, 5f })
            {
                foreach (var around in new[] { 0f, 90f, 180f, 270f })
                {
                    // A view from above the picture, tilted away from its normal towards one side.
                    var t = tilt * MathF.PI / 180;
                    var a = around * MathF.PI / 180;
                    var offset = new Vector3(MathF.Sin(t) * MathF.Cos(a), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(a)) * distance;
                    camera.transform.position = prop.Position + offset;
                    camera.transform.LookAt(prop.Position);
                    if (!Visibility.IsVisible(prop, camera, room, out _))
                    {
                        continue;
                    }
                    views++;
                    var hash = PictureHash.Of(CameraCrop.Of(prop, camera, room, assets));
                    worst = Math.Max(worst, PictureHash.Distance(hash, own));
                    nearestOther = Math.Min(nearestOther, PictureHash.Distance(hash, theirs));
                }
            }
        }
        Assert.True(views >= 24, $"only {views} views saw the picture");
        Assert.True(worst <= PictureHash.MATCH_DISTANCE, $"{picture}: {worst} bits from itself at worst");
        Assert.True(nearestOther > PictureHash.MATCH_DISTANCE, $"{picture}: {nearestOther} bits from {other} at nearest");
    }
}
