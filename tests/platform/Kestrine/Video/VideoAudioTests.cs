/*
 * Checks that a video's sound plays through the audio sources its tracks are routed to and follows
 * play, pause and resume. Each test opens a clip in a PlayerBed, routes tracks with Route before
 * playback starts, and then watches the source's state and time and the player's count of running
 * audio decoders. The clips come from a VideoClipFiles fixture shared by the class, and the tests
 * only read them.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Video;

/// <summary>
/// A video's sound track routed to an audio source (silent here: there is no sound device). Sound is decoded at
/// real speed while headless frames outrun it, so the tests pause a little between frames while they wait for it.
/// </summary>
public sealed class VideoAudioTests : IClassFixture<VideoClipFiles>
{
    readonly VideoClipFiles mFiles;

    public VideoAudioTests(VideoClipFiles files)
    {
        mFiles = files;
    }

    /// <summary>
    /// Makes a new source and sends the given track to it. Track numbers start at 0, and each call
    /// adds its own source, so a test can route several tracks of one player.
    /// </summary>
    static AudioSource Route(PlayerBed bed, ushort track = 0)
    {
        var source = new SceneObject("Sound").AddComponent<AudioSource>();
        bed.Player.audioOutputMode = VideoAudioOutputMode.AudioSource;
        bed.Player.SetTargetAudioSource(track, source);
        Assert.Same(source, bed.Player.GetTargetAudioSource(track));
        return source;
    }

    [Fact]
    public void RoutedSource_PlaysPausesAndResumesWithThePlayer()
    {
        using var bed = new PlayerBed(mFiles.Clip);
        var source = Route(bed);
        // Routing alone starts nothing: the source plays only once the player does.
        Assert.False(source.isPlaying);

        bed.PlayUntilStarted();
        Assert.True(source.isPlaying);
        Assert.Same(bed.Player, source.routedVideo);
        bed.Until(() => source.time > 0.2f, "the sound to advance", pauseMs: 5);
        // The track follows the video's clock: its position stays within a few frames of the player's time.
        Assert.InRange(source.time, bed.Player.time - 0.1, bed.Player.time + 0.02);

        bed.Player.Pause();
        Assert.False(source.isPlaying);
        // Pausing stops the decoder as well as the sound, so no decoding goes on while the player
        // rests. Playing again brings back exactly one.
        Assert.Equal(0, bed.Player.AudioDecodersRunning);
        bed.Frames(10);

        bed.PlayUntilStarted();
        Assert.True(source.isPlaying);
        Assert.Equal(1, bed.Player.AudioDecodersRunning);
        var resumedAt = bed.Player.time;
        // The goal is measured from the player's time at the resume, so the position reached
        // before the pause isn't enough to pass.
        bed.Until(() => source.time > resumedAt + 0.1f, "the sound to advance after resuming", pauseMs: 5);
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void PausingTheRoutedSource_PausesItsTrack_WhileTheVideoGoesOn()
    {
        using var bed = new PlayerBed(mFiles.Clip);
        var source = Route(bed);
        bed.PlayUntilStarted();
        bed.Until(() => source.time > 0.1f, "the sound to advance", pauseMs: 5);

        source.Pause();
        Assert.False(source.isPlaying);
        Assert.True(bed.Player.isPlaying);
        Assert.Equal(0, bed.Player.AudioDecodersRunning);
        var frame = bed.Player.frame;
        bed.Frames(20);
        // The clip has 30 pictures a second, so 20 engine frames moving it by 10 pictures means
        // steps of 1/60 s. The video keeps its full pace without its sound.
        Assert.Equal(frame + 10, bed.Player.frame);

        source.UnPause();
        Assert.True(source.isPlaying);
        Assert.Equal(1, bed.Player.AudioDecodersRunning);
        // Taken from the video's clock, which ran on for about a third of a second while the sound
        // was paused. The track has to get past that gap, not just move on from where it stopped.
        var at = bed.Player.time;
        bed.Until(() => source.time > at + 0.05f, "the sound to advance after UnPause", pauseMs: 5);
    }

    [Fact]
    public void EachTrack_GoesToItsOwnSource_AndTheSilentOutputIsSaidOnce()
    {
        using var bed = new PlayerBed(mFiles.TwoTracks);
        var first = Route(bed, 0);
        var second = Route(bed, 1);
        bed.PlayUntilStarted();
        bed.Until(() => first.time > 0.1f && second.time > 0.1f, "both tracks to advance", pauseMs: 5);
        // One decoder runs for each routed track.
        Assert.Equal(2, bed.Player.AudioDecodersRunning);
        // Two sources play without a device here, yet the message may appear only once in the log.
        Assert.Single(bed.Bed.Log.Entries, e => e.Text == "No sound device: audio plays silently.");
    }

    [Fact]
    public void OutputModeNone_DecodesNoSound()
    {
        using var bed = new PlayerBed(mFiles.Clip);
        var source = Route(bed);
        // The source stays assigned to the track, so this shows that the output mode alone is
        // enough to keep the sound from being decoded.
        bed.Player.audioOutputMode = VideoAudioOutputMode.None;
        bed.PlayUntilStarted();
        bed.Frames(10);
        Assert.Equal(0, bed.Player.AudioDecodersRunning);
        Assert.False(source.isPlaying);
    }
}
