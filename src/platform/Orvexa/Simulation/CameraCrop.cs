using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrine;
using Orvexa.Cloud;

namespace Orvexa.Simulation;

/// <summary>
/// A printed picture as the simulated camera sees it, made into a cloud query crop: the picture's four corners are
/// found on the screen (a detector finds the sheet's outline the same way) and the region between them is
/// rectified, at the number of screen pixels the picture covers across and down, so a far or slanted picture
/// keeps only the detail the camera could give; then scaled to the crop size and dimmed by the room's light.
/// Frame thread.
/// </summary>
internal static class CameraCrop
{
    const int N = CloudProtocol.CROP_SIZE;

    // The picture of each prop, read once; the props belong to one room of one engine.
    static readonly ConditionalWeakTable<SimulatedProp, Texture2D> sPictures = new();

    public static byte[] Of(SimulatedProp prop, Camera camera, SimulatedEnvironment room, string assetsRoot)
    {
        var picture = sPictures.GetValue(prop, p => RoomView.PictureOf(p, assetsRoot));
        var half = new Vector2(prop.Width, prop.Height) / 2;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (var c = 0; c < 4; c++)
        {
            var local = new Vector3(c is 0 or 3 ? -half.X : half.X, 0, c < 2 ? -half.Y : half.Y);
            var v = camera.WorldToViewportPoint(prop.Position + Vector3.Transform(local, prop.Rotation));
            corners[c] = new Vector2(v.X * camera.pixelWidth, v.Y * camera.pixelHeight);
        }
        var across = ((corners[1] - corners[0]).Length() + (corners[2] - corners[3]).Length()) / 2;
        var down = ((corners[3] - corners[0]).Length() + (corners[2] - corners[1]).Length()) / 2;
        var mx = Math.Clamp((int)MathF.Round(across), 2, N);
        var my = Math.Clamp((int)MathF.Round(down), 2, N);
        // What the camera's pixels hold: each the mean of the part of the picture it covers.
        var seen = CloudCrop.Average(picture, mx, my, 8);
        var light = Math.Clamp(room.LightLevel, 0f, 1f);
        var crop = new byte[N * N];
        for (var y = 0; y < N; y++)
        {
            var fy = Math.Clamp((y + 0.5f) * my / N - 0.5f, 0, my - 1);
            var iy = Math.Min((int)fy, my - 2 < 0 ? 0 : my - 2);
            var ty = fy - iy;
            for (var x = 0; x < N; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * mx / N - 0.5f, 0, mx - 1);
                var ix = Math.Min((int)fx, mx - 2 < 0 ? 0 : mx - 2);
                var tx = fx - ix;
                var ix1 = Math.Min(ix + 1, mx - 1);
                var iy1 = Math.Min(iy + 1, my - 1);
                var top = seen[iy * mx + ix] * (1 - tx) + seen[iy * mx + ix1] * tx;
                var bottom = seen[iy1 * mx + ix] * (1 - tx) + seen[iy1 * mx + ix1] * tx;
                crop[y * N + x] = (byte)Math.Clamp(MathF.Round((top * (1 - ty) + bottom * ty) * light), 0, 255);
            }
        }
        return crop;
    }
}
