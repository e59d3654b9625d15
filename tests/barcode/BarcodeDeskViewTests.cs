using Orvexa;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Barcode;

/// <summary>The barcode scanner's room as the device first sees it.</summary>
public sealed class BarcodeDeskViewTests
{
    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void TheBarcodeDesk_FillsTheWholeStartView_UpToItsEdges(int width, int height)
    {
        // Whatever lies below the desk top (its front face, the rug, the floor) shows as a strip along the window's
        // border: every ray meets the desk or what stands on it.
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { Width = width, Height = height });
        player.LoadScene("3-Barcodes");
        player.RunFrames(5);

        var points = new List<DepthPoint>();
        const int COLUMNS = 40;
        const int ROWS = 400;
        Assert.Equal(COLUMNS * ROWS, OrvexaBehaviour.Instance!.DepthSensor.Sample(COLUMNS, ROWS, points));
        var off = points.Where(p => p.Position.Y < 0.745f).ToList();
        Assert.True(off.Count == 0, $"{off.Count} rays pass the desk, first to {off.FirstOrDefault().Position}");
    }
}
