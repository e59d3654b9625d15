/*
 * Samples the depth sensor in the barcode scene and compares the points with the known height of
 * the desk. One player serves the whole test, which goes from a single ray to a grid, then a short
 * range and last a stopped main component.
 */
using System.Numerics;
using Orvexa;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Orvexa;

public sealed class DepthSensorTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    OrvexaBehaviour Main => OrvexaBehaviour.Instance!;

    [Fact]
    public void TheSensor_MeasuresTheNearestSurfaceAlongEachRay_WithinItsRange_OnlyWhileRunning()
    {
        // The barcode desk: the device looks straight down from 1.3 m at the desk top (0.75 m high).
        mPlayer.LoadScene("3-Barcodes");
        mPlayer.RunFrames(5);
        var sensor = Main.DepthSensor;
        Assert.True(sensor.IsAvailable);

        var points = new List<DepthPoint>();
        Assert.Equal(1, sensor.Sample(1, 1, points));
        var middle = points[0];
        Assert.Equal(0.75f, middle.Position.Y, 2);
        // The camera height less the desk height: 1.3 - 0.75 = 0.55 m.
        Assert.Equal(0.55f, middle.Distance, 2);
        Assert.True(Vector3.Dot(middle.Normal, global::Kestrine.MathK.AxisY) > 0.99f);

        points.Clear();
        Assert.Equal(12, sensor.Sample(4, 3, points));
        Assert.All(points, p => Assert.InRange(p.Distance, 0.5f, DepthSensor.MAX_RANGE));
        points.Clear();
        // A range of 0.3 m ends before the desk at 0.55 m, so no ray yields a point.
        Assert.Equal(0, sensor.Sample(4, 3, points, 0.3f));

        Main.enabled = false;
        Assert.False(sensor.IsAvailable);
        Assert.Equal(0, sensor.Sample(4, 3, points));
        Assert.Empty(points);
    }
}
