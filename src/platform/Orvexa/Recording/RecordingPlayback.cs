using Kestrine;
using Orvexa.Simulation;

namespace Orvexa;

/// <summary>
/// The recording play mode's source: instead of the keyboard and the script, each AR frame puts the simulated
/// device where the recording says it was (pose, fault, reset, a pose set outright) and hands the tracker the
/// recorded frame's time step, so the tracker decides again on the same input and finds the same targets at the same
/// frames. After the last frame the device holds its last pose. Frame thread.
/// </summary>
internal sealed class RecordingPlayback
{
    readonly SessionRecording mRecording;
    int mNext;
    bool mEnded;
    bool mWarnedLight;

    RecordingPlayback(SessionRecording recording)
    {
        mRecording = recording;
    }

    public SessionRecording Recording => mRecording;

    /// <summary>The next frame to play (0 before the first).</summary>
    public int NextFrame => mNext;

    public bool Ended => mNext >= mRecording.Frames.Count;

    /// <summary>Seconds of the recording played so far: up to the end of the last frame played.</summary>
    public double PlayedTime => mNext == 0 ? 0 : mRecording.Frames[mNext - 1].Time + mRecording.Frames[mNext - 1].DeltaTime;

    /// <summary>
    /// Reads and checks a recording for a scene whose room is <paramref name="roomFile"/>: null, with the reason for the
    /// user, when it cannot be read, was cut short or changed (checksum), or was made in another room or another
    /// version of this one. Frame thread.
    /// </summary>
    public static RecordingPlayback? Open(string path, string? roomFile, out string? error)
    {
        var recording = SessionRecording.Read(path, out error);
        if (recording is null)
        {
            return null;
        }
        var (name, hash) = SessionRecording.IdentityOf(roomFile);
        if (!string.Equals(recording.EnvironmentName, name, StringComparison.Ordinal))
        {
            error = $"{path} was made in the room '{recording.EnvironmentName}', and this scene's room is '{(name.Length > 0 ? name : "none")}'";
            return null;
        }
        if (!string.Equals(recording.EnvironmentHash, hash, StringComparison.Ordinal))
        {
            error = $"{path} was made in another version of the room '{name}' (the room file has changed since)";
            return null;
        }
        if (recording.ScreenWidth != Screen.width || recording.ScreenHeight != Screen.height)
        {
            Log.Warning($"AR recording {path} was made on a {recording.ScreenWidth}x{recording.ScreenHeight} screen and plays on a {Screen.width}x{Screen.height} one: what is in view may differ at the edges.");
        }
        return new RecordingPlayback(recording);
    }

    /// <summary>
    /// Plays the next frame into the device and answers its time step (the engine's own once the recording has
    /// ended). Frame thread, in the AR frame where the keyboard would move the device.
    /// </summary>
    public float Step(Transform device, SimulatedDevice state, float roomLight, float engineDeltaTime)
    {
        var frames = mRecording.Frames;
        if (mNext >= frames.Count)
        {
            if (!mEnded)
            {
                mEnded = true;
                Log.Info($"AR recording {mRecording.Path}: playback ended after {frames.Count} frames ({mRecording.Duration:0.0} s); the device holds its last pose.");
            }
            return engineDeltaTime;
        }
        if (mNext == 0)
        {
            Log.Info($"AR recording {mRecording.Path}: playback started ({frames.Count} frames, {mRecording.Duration:0.0} s); the recording moves the device, not the keys.");
        }
        var f = frames[mNext++];
        device.position = f.Position;
        device.rotation = f.Rotation;
        if (f.Jump)
        {
            state.MarkJump();
        }
        if (f.Reset)
        {
            state.RequestReset();
        }
        state.SetFault(f.Fault);
        if (!mWarnedLight && MathF.Abs(f.Light - roomLight) > 1e-4f)
        {
            mWarnedLight = true;
            Log.Warning($"AR recording {mRecording.Path}: recorded in a light of {f.Light}, and the room's is {roomLight}.");
        }
        return f.DeltaTime;
    }
}
