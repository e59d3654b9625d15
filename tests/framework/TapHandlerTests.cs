/*
 * Plays two scripted taps into a headless player and counts what TapHandler reports: releases 0.3
 * s apart make one double tap and no single, 0.7 s apart two singles.
 */
using Kestrine;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class TapHandlerTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    [Theory]
    [InlineData(0.3, 1, 0)]
    [InlineData(0.7, 0, 2)]
    public void TwoReleases_ApartByThisMuch_GiveDoubleOrSingleTaps(double secondsApart, int doubles, int singles)
    {
        var handler = new SceneObject("Taps").AddComponent<TapHandler>();
        var doubleTaps = 0;
        var singleTaps = 0;
        handler.DoubleTapEvent.AddListener(() => doubleTaps++);
        handler.SingleTapConfirmedEvent.AddListener(() => singleTaps++);
        mPlayer.RunFrames(2);

        // A tap presses in one frame and releases in the next; the second tap's release comes secondsApart later.
        var gap = (int)Math.Round(secondsApart * 60) - 1;
        mPlayer.Play($"+0 tap 200,300\n+{gap} tap 200,300");
        mPlayer.RunFrames(60);

        Assert.Equal(doubles, doubleTaps);
        Assert.Equal(singles, singleTaps);
    }
}
