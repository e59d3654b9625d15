using Kestrine;
using Orvexa.Simulation;

namespace Orvexa;

/// <summary>
/// The AR engine's session recorder: records what the simulated device does in every AR frame (see
/// <see cref="SessionRecording"/>) into the recordings folder, so that the recording play mode can play the session
/// back. <see cref="StartRecording"/>, <see cref="StopRecording"/>, <see cref="ShareRecording"/> and
/// <see cref="CleanStorage"/> answer through the four events, which the scene data binds. A recording starts the AR
/// session afresh (as a phone reopens its camera to record), so that playback, which starts afresh too, goes through
/// the same tracking states frame for frame. Saving runs on a worker thread; its outcome arrives on the frame
/// thread. Everything else on the frame thread.
/// </summary>
public sealed class SessionRecorderBehaviour : Component
{
    /// <summary>A start request finished, with its error (NONE: recording).</summary>
    public UiEvent<RecordingStartError> onRecordingStarted = new();

    /// <summary>A recording ended, with how (SUCCESS: saved whole).</summary>
    public UiEvent<RecordingStatusInfo> onRecordingStopped = new();

    /// <summary>The stored recordings were deleted (true) or not all could be (false).</summary>
    public UiEvent<bool> onStorageCleaned = new();

    /// <summary>A share request finished: true when the share sheet took the recording.</summary>
    public UiEvent<bool> onShareRequested = new();

    public const string SHARE_SUBJECT = "Quenlith session recording";

    /// <summary>
    /// How often, in recorded frames, the free space of the recordings' disk is measured (about 5 s at 60 frames a
    /// second: a recording adds some 30 KB in that time, and a write the disk refuses stops it at once anyway).
    /// </summary>
    public const int FREE_SPACE_CHECK_FRAMES = 300;

    /// <summary>
    /// Saves under way in this process: a player that quits while one runs (the scene unloads with a recording
    /// running) waits for them, so quitting never turns a finished recording into a cut-short one.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> sPendingSaves = new();

    static SessionRecorderBehaviour()
    {
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Task.WaitAll(sPendingSaves.Keys.ToArray(), TimeSpan.FromSeconds(30));
    }

    SessionRecordingWriter? mWriter;
    OrvexaBehaviour? mMain;
    ScreenOrientation mOrientation;
    string mFolder = "";
    bool mSaving;
    string? mLastRecording;

    /// <summary>Where the recorder stands; STOPPED as soon as a stop is asked for, while the file is still saved.</summary>
    public RecordingStatus Status { get; private set; } = RecordingStatus.INITIALIZED;

    /// <summary>True while a stopped recording is being saved; a start meanwhile is refused (INVALID_STATUS).</summary>
    public bool IsSaving => mSaving;

    /// <summary>The last recording this recorder saved whole, or null.</summary>
    public string? LastRecordingPath => mLastRecording;

    /// <summary>The file being written while recording (its ".part" name), or null.</summary>
    public string? PartialPath => mWriter?.PartialPath;

    /// <summary>Frames in the running recording (or in the last one).</summary>
    public int FrameCount { get; private set; }

    /// <summary>The recordings folder of this engine's AR configuration (under the persistent data folder unless absolute).</summary>
    public string RecordingsFolder => FolderOf(engine);

    /// <summary>The recordings folder an engine's recorder uses. Frame thread.</summary>
    public static string FolderOf(Engine engine)
    {
        var folder = OrvexaConfiguration.For(engine).RecordingsFolder;
        return Path.GetFullPath(Path.IsPathRooted(folder) ? folder : Path.Combine(engine.Folders.PersistentDataPath, folder));
    }

    /// <summary>
    /// The complete recordings in a folder (file names ending in <see cref="SessionRecording.EXTENSION"/>, directly in
    /// it), by name. A recording being written or cut short keeps its ".part" name and is never listed. Any thread.
    /// </summary>
    public static IReadOnlyList<string> ListRecordings(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }
        var list = new List<string>();
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*" + SessionRecording.EXTENSION))
        {
            if (file.Name.EndsWith(SessionRecording.EXTENSION, StringComparison.Ordinal))
            {
                list.Add(file.FullName);
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// Starts a recording, or says why not through <see cref="onRecordingStarted"/>: another recording runs,
    /// the last one is still being saved, the editor profile, the AR engine not running, a fault of the sources
    /// (the configuration's simulated start error), a folder that cannot be made or written, or less free space than
    /// the configured minimum. Bound to the record button. Frame thread.
    /// </summary>
    public void StartRecording()
    {
        var error = TryStart();
        if (error != RecordingStartError.NONE)
        {
            Log.Warning($"Session recording did not start: {error}.");
        }
        onRecordingStarted.Invoke(error);
    }

    RecordingStartError TryStart()
    {
        var main = OrvexaBehaviour.Instance;
        if (Status == RecordingStatus.RUNNING || main?.ActiveRecorder is { } other && other != this)
        {
            return RecordingStartError.ANOTHER_RECORDING_RUNNING;
        }
        if (IsSaving)
        {
            Log.Info("Session recording: the last recording is still being saved.");
            return RecordingStartError.INVALID_STATUS;
        }
        var config = OrvexaConfiguration.For(engine);
        if (config.PlayModeEditor || main?.IsPlayingRecording == true)
        {
            return RecordingStartError.KESTRINE_PLAYMODE_NOT_SUPPORTED;
        }
        if (main is null || !main.IsRunning)
        {
            return RecordingStartError.ENGINE_NOT_RUNNING;
        }
        if (config.RecordingSimulatedStartError != RecordingStartError.NONE)
        {
            return config.RecordingSimulatedStartError;
        }
        string folder;
        try
        {
            folder = PlatformFolders.CreateFolder(RecordingsFolder);
        }
        catch (DataFolderException e)
        {
            Log.Error($"Session recording: {e.Message}.");
            return RecordingStartError.FILE_CREATION;
        }
        if (FreeSpace(folder) is { } free && free < config.RecordingMinFreeSpaceBytes)
        {
            Log.Error($"Session recording: {free / (1024 * 1024)} MB free on the disk of {folder}, less than the {config.RecordingMinFreeSpaceBytes / (1024 * 1024)} MB a recording needs.");
            return RecordingStartError.INSUFFICIENT_FREE_SPACE;
        }
        var (environmentName, environmentHash) = SessionRecording.IdentityOf(main.EnvironmentFile);
        var scene = SceneManager.GetActiveScene()?.name ?? "";
        var started = Time.wallClock;
        try
        {
            mWriter = SessionRecordingWriter.Create(NewFileName(folder, scene, started), environmentName, environmentHash, scene, Screen.width, Screen.height, started);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Session recording: {Files.DescribeWriteError(Path.Combine(folder, scene + SessionRecording.EXTENSION + SessionRecording.PARTIAL_SUFFIX), e)}.");
            return Files.IsDiskFull(e) ? RecordingStartError.INSUFFICIENT_FREE_SPACE : RecordingStartError.FILE_CREATION;
        }
        mMain = main;
        mFolder = folder;
        mOrientation = Screen.orientation;
        FrameCount = 0;
        main.RestartForRecording();
        main.ActiveRecorder = this;
        Status = RecordingStatus.RUNNING;
        Log.Info($"Session recording started: {mWriter.PartialPath} (room {(environmentName.Length > 0 ? environmentName : "none")}).");
        return RecordingStartError.NONE;
    }

    /// <summary>
    /// Stops the running recording and saves it (on a worker thread); <see cref="onRecordingStopped"/> says SUCCESS
    /// once it is on the disk under its final name. With nothing recording it answers NORMAL. Bound to the stop
    /// button. Frame thread.
    /// </summary>
    public void StopRecording()
    {
        if (Status != RecordingStatus.RUNNING)
        {
            Log.Warning("Session recording: stop asked for, but nothing is being recorded.");
            onRecordingStopped.Invoke(RecordingStatusInfo.NORMAL);
            return;
        }
        End(RecordingStatusInfo.SUCCESS, keep: true);
    }

    /// <summary>
    /// Hands the last saved recording to the share sheet; <see cref="onShareRequested"/> says whether the sheet took
    /// it (false when there is none, or its file has gone). Bound to the share button. Frame thread.
    /// </summary>
    public void ShareRecording()
    {
        var path = mLastRecording;
        if (path is null || !File.Exists(path))
        {
            Log.Warning(path is null ? "Session recording: nothing to share yet." : $"Session recording: {path} is no longer there to share.");
            onShareRequested.Invoke(false);
            return;
        }
        var shown = new ShareRequest()
            .AddFile(path, "application/octet-stream")
            .SetSubject(SHARE_SUBJECT)
            .SetText($"A recorded AR session ({FrameCount} frames).")
            .Share();
        onShareRequested.Invoke(shown);
    }

    /// <summary>
    /// Deletes the stored recordings: only files of ours (complete or cut short) directly in the recordings folder;
    /// a link is removed as a link, never followed, sub-folders are left alone, and a recordings folder that is itself
    /// a link is refused. The recording being written is kept. <see cref="onStorageCleaned"/> says whether all went.
    /// Frame thread.
    /// </summary>
    public void CleanStorage()
    {
        var ok = Clean(RecordingsFolder, mWriter?.PartialPath);
        if (mLastRecording is not null && !File.Exists(mLastRecording))
        {
            mLastRecording = null;
        }
        onStorageCleaned.Invoke(ok);
    }

    static bool Clean(string folder, string? keep)
    {
        var dir = new DirectoryInfo(folder);
        if (!dir.Exists)
        {
            return true;
        }
        if (dir.LinkTarget is not null)
        {
            Log.Error($"Session recording: the recordings folder {folder} is a link to {dir.LinkTarget}; nothing was deleted.");
            return false;
        }
        var ok = true;
        var deleted = 0;
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            var name = entry.Name;
            var ours = name.EndsWith(SessionRecording.EXTENSION, StringComparison.Ordinal)
                || name.EndsWith(SessionRecording.EXTENSION + SessionRecording.PARTIAL_SUFFIX, StringComparison.Ordinal);
            // A folder (or a link to one) that happens to carry our ending is not a recording: leave it.
            if (!ours || entry is DirectoryInfo || entry.FullName == keep)
            {
                continue;
            }
            try
            {
                // Deleting a link removes the link itself, never what it points to.
                entry.Delete();
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Session recording: could not delete {entry.FullName} ({e.Message}).");
                ok = false;
            }
        }
        Log.Info($"Session recording: {deleted} recording file(s) deleted from {folder}.");
        return ok;
    }

    /// <summary>
    /// One AR frame while recording, after the device has moved and before the tracker looks: checks the screen
    /// orientation, the source and the free space, then writes the frame. Frame thread, from the AR frame.
    /// </summary>
    internal void CaptureFrame(OrvexaBehaviour main, SimulatedDevice device, float dt)
    {
        if (mWriter is null)
        {
            return;
        }
        if (Screen.orientation != mOrientation)
        {
            Log.Warning($"Session recording: the screen turned from {mOrientation} to {Screen.orientation}.");
            End(RecordingStatusInfo.ERROR_ORIENTATION_CHANGED, keep: true);
            return;
        }
        var config = main.Configuration;
        if (config.RecordingSimulatedSourceErrorAfterFrames > 0 && FrameCount >= config.RecordingSimulatedSourceErrorAfterFrames)
        {
            Log.Warning($"Session recording: the camera source failed after {FrameCount} frames.");
            End(RecordingStatusInfo.ERROR_DATA_SOURCE, keep: true);
            return;
        }
        if (FrameCount % FREE_SPACE_CHECK_FRAMES == FREE_SPACE_CHECK_FRAMES - 1
            && FreeSpace(mFolder) is { } free && free < config.RecordingMinFreeSpaceBytes)
        {
            Log.Error($"Session recording: the disk is full ({free / (1024 * 1024)} MB free, {config.RecordingMinFreeSpaceBytes / (1024 * 1024)} MB needed).");
            End(RecordingStatusInfo.ERROR_INSUFFICIENT_FREE_SPACE, keep: false);
            return;
        }
        var t = main.transform;
        try
        {
            mWriter.Append(dt, t.position, t.rotation, main.Environment?.LightLevel ?? 1f, device.Fault, device.ResetPending, device.JumpPending);
            FrameCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Session recording: {Files.DescribeWriteError(mWriter.PartialPath, e)}.");
            End(Files.IsDiskFull(e) ? RecordingStatusInfo.ERROR_INSUFFICIENT_FREE_SPACE : RecordingStatusInfo.ERROR_INTERNAL, keep: false);
        }
    }

    /// <summary>The AR engine stopped while recording (the camera went away). Frame thread.</summary>
    internal void OnEngineStopped()
    {
        if (Status == RecordingStatus.RUNNING)
        {
            Log.Warning("Session recording: the AR engine stopped, and with it the camera.");
            End(RecordingStatusInfo.ERROR_DATA_SOURCE, keep: true);
        }
    }

    /// <summary>The scene goes: a running recording is saved all the same (no event is raised). Frame thread.</summary>
    protected override void OnDestroy()
    {
        if (Status == RecordingStatus.RUNNING)
        {
            End(RecordingStatusInfo.SUCCESS, keep: true, raise: false);
        }
    }

    /// <summary>
    /// Ends the recording: no more frames; then on a worker thread either saves it (end line, flush, rename) or
    /// deletes it, and tells the outcome on the frame thread. A recording that ended in error is kept when what it
    /// holds is sound (the screen turned, the source failed) and deleted when the disk refused it.
    /// </summary>
    void End(RecordingStatusInfo info, bool keep, bool raise = true)
    {
        var writer = mWriter!;
        mWriter = null;
        Status = RecordingStatus.STOPPED;
        if (mMain is not null && mMain.ActiveRecorder == this)
        {
            mMain.ActiveRecorder = null;
        }
        mMain = null;
        var frames = writer.FrameCount;
        var delay = OrvexaConfiguration.For(engine).RecordingSimulatedSaveSeconds;
        var queue = engine.Queue;
        if (keep)
        {
            Log.Info($"Saving the session recording to {writer.FinalPath} ({frames} frames).");
        }
        mSaving = true;
        var save = Task.Run(() =>
        {
            string? problem = null;
            var diskFull = false;
            try
            {
                if (!keep)
                {
                    writer.Dispose();
                    File.Delete(writer.PartialPath);
                }
                else
                {
                    if (delay > 0)
                    {
                        Thread.Sleep(TimeSpan.FromSeconds(delay));
                    }
                    writer.Finish();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = Files.DescribeWriteError(writer.FinalPath, e);
                diskFull = Files.IsDiskFull(e);
                writer.Dispose();
                TryDelete(writer.PartialPath);
            }
            queue.Post(() => Saved(writer, info, keep, problem, diskFull, raise));
        });
        sPendingSaves[save] = 0;
        save.ContinueWith(static (t, _) => sPendingSaves.TryRemove(t, out byte _), null, TaskScheduler.Default);
    }

    void Saved(SessionRecordingWriter writer, RecordingStatusInfo info, bool keep, string? problem, bool diskFull, bool raise)
    {
        mSaving = false;
        if (problem is not null)
        {
            Log.Error($"Session recording not saved: {problem}.");
            if (info == RecordingStatusInfo.SUCCESS)
            {
                info = diskFull ? RecordingStatusInfo.ERROR_INSUFFICIENT_FREE_SPACE : RecordingStatusInfo.ERROR_INTERNAL;
            }
        }
        else if (keep)
        {
            mLastRecording = writer.FinalPath;
            Log.Info($"Session recording saved: {writer.FinalPath} ({writer.FrameCount} frames).");
        }
        else
        {
            Log.Info($"Session recording discarded: {writer.PartialPath}.");
        }
        if (raise && Exists(this))
        {
            onRecordingStopped.Invoke(info);
        }
    }

    static string NewFileName(string folder, string scene, DateTime started)
    {
        var safe = new string(scene.Select(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
        var stem = Path.Combine(folder, $"{(safe.Length > 0 ? safe : "Session")}-{started:yyyyMMdd-HHmmss}");
        var path = stem + SessionRecording.EXTENSION;
        for (var i = 2; File.Exists(path) || File.Exists(path + SessionRecording.PARTIAL_SUFFIX); i++)
        {
            path = $"{stem}-{i}{SessionRecording.EXTENSION}";
        }
        return path;
    }

    /// <summary>Free bytes on the disk of a folder, or null when the system cannot say.</summary>
    static long? FreeSpace(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as a ".part" file, which never reads as a recording; cleaning storage removes it.
        }
    }
}
