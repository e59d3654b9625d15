/*
 * Drives the session recorder through its on-screen controls in a headless scene, and checks the
 * popup, the buttons, the timer and the files left in the recordings folder. Each scene test
 * builds a RecorderScene, optionally with AR settings that provoke a failure, taps or calls the
 * recorder, then runs frames so that outcomes reach the screen. Saving finishes apart from the
 * frames, so tests that need a stop's result call WaitSaved and then run one more frame before
 * asserting. The engine is reached through the static OrvexaBehaviour.Instance, which belongs to
 * the scene currently open. The deletion tests lay out real files and symbolic links in temporary
 * folders to pin down what may be removed.
 */
using Kestrine;
using Orvexa;
using Quenlith.Recording;
using C = Quenlith.Recording.CustomSessionRecorder;

namespace Quenlith.Tests.Recording;

public sealed class SessionRecorderTests
{
    /// <summary>
    /// The cause picks both the settings and the action below. Causes in capitals have no case of
    /// their own: they are passed on as the simulated start error, and the second column is the
    /// reason the recorder must turn them into.
    /// </summary>
    [Theory]
    [InlineData("second start", C.ERROR_ANOTHER_RECORDING_RUNNING)]
    [InlineData("engine stopped", C.ERROR_UNKNOWN)]
    [InlineData("still saving", C.ERROR_UNKNOWN)]
    [InlineData("folder under a file", C.ERROR_NO_VALID_PATH)]
    [InlineData("little free space", C.ERROR_NO_DISC_SPACE)]
    [InlineData("editor profile", C.ERROR_EDITOR_PLAY_MODE)]
    [InlineData("UNKNOWN_ORIENTATION", C.ERROR_UNKNOWN_ORIENTATION)]
    [InlineData("DATA_SOURCE", C.ERROR_SOURCE_OPERATION)]
    [InlineData("DATA_FLAGS_NOT_SUPPORTED", C.ERROR_SOURCE_NOT_AVAILABLE)]
    [InlineData("INTERNAL", C.ERROR_UNKNOWN)]
    public void Start_ThatFails_SaysWhyInThePopup_WithoutShare_AndLeavesTheButtonsAsTheyWere(string cause, string reason)
    {
        // The GUID gives each case its own folder. The plain file inside it makes any path that
        // continues through it, such as file/Recordings, impossible to create, which is how the
        // case without a valid path arises.
        var blocker = Path.Combine(Path.GetTempPath(), "quenlith-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(blocker);
        File.WriteAllText(Path.Combine(blocker, "file"), "not a folder");
        // The three causes with an empty dictionary come from the order of calls further down, not
        // from a setting. The free space demanded is 1,000,000,000 MB, about 10^15 bytes, so that
        // the disk falls short of it.
        var ar = cause switch
        {
            "folder under a file" => new Dictionary<string, string> { ["recording.folder"] = Path.Combine(blocker, "file", "Recordings") },
            "little free space" => new Dictionary<string, string> { ["recording.minFreeSpaceMB"] = "1000000000" },
            "editor profile" => new Dictionary<string, string> { ["playMode.editor"] = "true" },
            "second start" or "engine stopped" or "still saving" => new Dictionary<string, string>(),
            _ => new Dictionary<string, string> { ["recording.simulatedStartError"] = cause },
        };
        using var scene = new RecorderScene(ar: ar).ShowControls();
        var recordingBefore = false;
        // recordingBefore holds whether the stop button is on show when the failing start comes.
        // The checks after the switch use it to prove that the failure changed neither button.
        switch (cause)
        {
            case "second start":
                scene.TapRecord();
                recordingBefore = true;
                // The record button is hidden while a recording runs, so the second start has to
                // go to the recorder directly.
                scene.Recorder.StartRecording();
                break;
            case "engine stopped":
                // The engine is switched off before the tap, so the start itself fails; switching
                // it off later would end a running recording instead, which the stop test covers.
                OrvexaBehaviour.Instance!.enabled = false;
                scene.TapRecord();
                break;
            case "still saving":
                scene.TapRecord();
                scene.TapStop();
                // The buttons switch back when the stop's outcome arrives; until then the stop button stays.
                recordingBefore = true;
                // The stop's saving is under way until its outcome reaches the frame thread.
                scene.Recorder.StartRecording();
                break;
            default:
                scene.TapRecord();
                break;
        }

        Assert.True(scene.Shown("InfoPopup"));
        // The whole text is compared, so the popup must hold the prefix and this one reason and
        // nothing else.
        Assert.Equal(C.ERROR_PREFIX_COULD_NOT_START_RECORDING + reason, scene.PopupText);
        Assert.False(scene.Shown("InfoPopup/Card/Buttons/ShareButton"));
        Assert.Equal(!recordingBefore, scene.Shown("Controls/RecordButton"));
        Assert.Equal(recordingBefore, scene.Shown("Controls/StopButton"));
        // A refused second start leaves the first recording RUNNING, and a failed first start
        // leaves the recorder INITIALIZED. While a save is under way the status is not checked,
        // because it depends on how far the saving has got.
        if (cause != "still saving")
        {
            Assert.Equal(recordingBefore ? RecordingStatus.RUNNING : RecordingStatus.INITIALIZED, scene.Recorder.Status);
        }
        Directory.Delete(blocker, true);
    }

    /// <summary>
    /// Every way a recording can end here, with the popup text expected. The text of the "stop" row
    /// is not compared: a normal stop must show INFO_RECORDING_SAVED, chosen in the assertion
    /// below.
    /// </summary>
    [Theory]
    [InlineData("stop", "")]
    [InlineData("screen turned", C.ERROR_PREFIX_RECORDING_SHUTDOWN + C.ERROR_ORIENTATION_CHANGED)]
    [InlineData("camera failed", C.ERROR_PREFIX_RECORDING_SHUTDOWN + C.ERROR_SOURCE_OPERATION)]
    [InlineData("engine stopped", C.ERROR_PREFIX_RECORDING_SHUTDOWN + C.ERROR_SOURCE_OPERATION)]
    [InlineData("disk full", C.ERROR_PREFIX_RECORDING_SHUTDOWN + C.ERROR_NO_DISC_SPACE)]
    [InlineData("nothing recording", C.ERROR_PREFIX_RECORDING_SHUTDOWN + C.ERROR_UNKNOWN)]
    public void Stop_ShowsItsInfo_AndPutsTheRecordButtonBack_WithTheTimerHiddenAtZero(string cause, string text)
    {
        // The camera fails after 30 frames. Only 10 run before the buttons are checked, so the
        // recording is still alive there, and the 30 more in its case below carry it past the
        // limit.
        var ar = cause == "camera failed"
            ? new Dictionary<string, string> { ["recording.simulatedSourceErrorAfterFrames"] = "30" }
            : null;
        using var scene = new RecorderScene(ar: ar).ShowControls();
        if (cause != "nothing recording")
        {
            scene.TapRecord();
            scene.Player.RunFrames(10);
            Assert.True(scene.Shown("Controls/StopButton"));
            Assert.True(scene.Shown("Controls/Timer"));
        }
        switch (cause)
        {
            case "stop":
                scene.TapStop();
                break;
            case "screen turned":
                // A window wider than it is high is landscape, so the recorder sees the
                // orientation change in the middle of the recording.
                scene.Player.Host.Resize(1170, 540);
                break;
            case "camera failed":
                scene.Player.RunFrames(30);
                break;
            case "engine stopped":
                OrvexaBehaviour.Instance!.enabled = false;
                break;
            case "disk full":
                // The limit is raised only once the recording runs, since raising it earlier would
                // make the start fail instead. No disk has long.MaxValue bytes free, and running
                // FREE_SPACE_CHECK_FRAMES frames makes sure that a check falls among them.
                OrvexaBehaviour.Instance!.Configuration.RecordingMinFreeSpaceBytes = long.MaxValue;
                scene.Player.RunFrames(SessionRecorderBehaviour.FREE_SPACE_CHECK_FRAMES);
                break;
            case "nothing recording":
                // There is nothing to stop, yet the call must still answer with a popup and leave
                // the controls at rest.
                scene.Recorder.StopRecording();
                break;
        }
        // The file is finished first; the extra frame then lets the popup and the buttons take up
        // the outcome.
        scene.WaitSaved();
        scene.Player.RunFrames(1);

        Assert.True(scene.Shown("InfoPopup"));
        Assert.Equal(cause == "stop" ? C.INFO_RECORDING_SAVED : text, scene.PopupText);
        // Sharing is offered only after a normal stop, even though the shutdowns that keep their
        // recording leave a file as well.
        Assert.Equal(cause == "stop", scene.Shown("InfoPopup/Card/Buttons/ShareButton"));
        Assert.True(scene.Shown("Controls/RecordButton"));
        Assert.False(scene.Shown("Controls/StopButton"));
        Assert.False(scene.Shown("Controls/Timer"));
        Assert.Equal(C.TIMER_ZERO, scene.TimerText);
        // What was recorded is kept when it is sound; a disk that filled up gets its space back.
        var kept = cause is "stop" or "screen turned" or "camera failed" or "engine stopped";
        // One file is expected for the four kept causes and none for "disk full" and "nothing
        // recording".
        var listed = SessionRecorderBehaviour.ListRecordings(scene.Folder);
        Assert.Equal(kept ? 1 : 0, listed.Count);
        // No half-written file may stay behind, whatever the cause. The folder may not exist when
        // nothing was recorded, and GetFiles would throw then, so a missing folder counts as
        // empty.
        Assert.Empty(Directory.Exists(scene.Folder) ? Directory.GetFiles(scene.Folder, "*" + SessionRecording.PARTIAL_SUFFIX) : []);
        if (kept)
        {
            // Being listed is not enough: the file must also read back whole, without an error,
            // even when the recording was cut short.
            Assert.NotNull(SessionRecording.Read(listed[0], out var error));
            Assert.Null(error);
        }
    }

    [Fact]
    public void Share_HandsTheSavedRecordingToTheShareSheet_AndAGoneFileSaysSharingFailed()
    {
        using var scene = new RecorderScene().ShowControls();
        scene.TapRecord();
        scene.Player.RunFrames(20);
        scene.TapStop();
        scene.WaitSaved();
        scene.Player.RunFrames(1);

        // The popup's own share button is used first; the share button among the controls comes
        // later, once the popup is closed.
        scene.Player.Tap(RecorderScene.RECORDER + "/InfoPopup/Card/Buttons/ShareButton");
        var request = ShareSheet.LastRequest;
        Assert.NotNull(request);
        Assert.Equal(scene.Recorder.LastRecordingPath, request.File);
        Assert.Equal(SessionRecorderBehaviour.SHARE_SUBJECT, request.Subject);
        ShareSheet.Close();
        scene.Player.Tap(RecorderScene.RECORDER + "/InfoPopup/Card/Buttons/CloseButton");
        Assert.False(scene.Shown("InfoPopup"));

        // The file is removed behind the recorder's back, so LastRecordingPath still names it. The
        // share must notice that at the tap and report it.
        File.Delete(scene.Recorder.LastRecordingPath!);
        scene.Player.Tap(RecorderScene.RECORDER + "/Controls/ShareLastButton");
        Assert.True(scene.Shown("InfoPopup"));
        Assert.Equal(C.ERROR_SHARE_FAILED, scene.PopupText);
    }

    /// <summary>
    /// The folder gets one entry of each kind. The recording, the partial file and the link to a
    /// file must go; the text file, the folder named like a recording and the link to a folder must
    /// stay.
    /// </summary>
    [Fact]
    public void DeleteAll_RemovesOnlyRecordingsDirectlyInTheFolder_AndNeverFollowsALinkOut()
    {
        using var scene = new RecorderScene().ShowControls();
        var folder = PlatformFolders.CreateFolder(scene.Folder);
        var outside = Directory.CreateTempSubdirectory("quenlith-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "a" + SessionRecording.EXTENSION), "x");
            File.WriteAllText(Path.Combine(folder, "b" + SessionRecording.EXTENSION + SessionRecording.PARTIAL_SUFFIX), "x");
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "keep");
            Directory.CreateDirectory(Path.Combine(folder, "nested" + SessionRecording.EXTENSION));
            File.WriteAllText(Path.Combine(folder, "nested" + SessionRecording.EXTENSION, "inner" + SessionRecording.EXTENSION), "keep");
            var target = Path.Combine(outside, "elsewhere" + SessionRecording.EXTENSION);
            File.WriteAllText(target, "keep");
            // Deleting this entry may remove the link only; its target outside the folder is
            // checked afterwards.
            File.CreateSymbolicLink(Path.Combine(folder, "link" + SessionRecording.EXTENSION), target);
            Directory.CreateSymbolicLink(Path.Combine(folder, "dirlink" + SessionRecording.EXTENSION), outside);

            // The first tap only asks; the second deletes.
            scene.Player.Tap(RecorderScene.RECORDER + "/Controls/DeleteButton");
            // The label is the only sign that a confirmation is awaited: no popup opens and the
            // file is still there.
            Assert.Equal("Delete all?", scene.Player.FindText(RecorderScene.RECORDER + "/Controls/DeleteButton/Label"));
            Assert.False(scene.Shown("InfoPopup"));
            Assert.True(File.Exists(Path.Combine(folder, "a" + SessionRecording.EXTENSION)));
            scene.Player.Tap(RecorderScene.RECORDER + "/Controls/DeleteButton");

            Assert.Equal(C.INFO_EXITING_RECORDING_DELETED, scene.PopupText);
            Assert.Equal("Delete all", scene.Player.FindText(RecorderScene.RECORDER + "/Controls/DeleteButton/Label"));
            // The entries are sorted because the file system promises no order. link.qrec is
            // missing from the list while its target survives, so the link itself was deleted.
            Assert.Equal(
                new[] { "dirlink.qrec", "nested.qrec", "notes.txt" },
                Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
            Assert.True(File.Exists(target));
            Assert.True(File.Exists(Path.Combine(folder, "nested" + SessionRecording.EXTENSION, "inner" + SessionRecording.EXTENSION)));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// Here the recordings folder itself is the link, so files that seem to lie directly in it
    /// really lie elsewhere. Deletion must refuse as a whole.
    /// </summary>
    [Fact]
    public void DeleteAll_RefusesARecordingsFolderThatIsALink()
    {
        var outside = Directory.CreateTempSubdirectory("quenlith-outside-").FullName;
        var link = Path.Combine(Path.GetTempPath(), "quenlith-tests", Guid.NewGuid().ToString("N"), "Recordings");
        // The parent has to exist before the link can be made in it; the link's own path must stay
        // free.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, outside);
        File.WriteAllText(Path.Combine(outside, "precious" + SessionRecording.EXTENSION), "keep");
        try
        {
            // Declared inside the try, so the scene is disposed before the finally block removes
            // the folders it uses.
            using var scene = new RecorderScene(ar: new Dictionary<string, string> { ["recording.folder"] = link }).ShowControls();
            scene.Player.Tap(RecorderScene.RECORDER + "/Controls/DeleteButton");
            scene.Player.Tap(RecorderScene.RECORDER + "/Controls/DeleteButton");

            Assert.Equal(C.INFO_COULD_NOT_DELETE_RECORDING, scene.PopupText);
            Assert.True(File.Exists(Path.Combine(outside, "precious" + SessionRecording.EXTENSION)));
        }
        finally
        {
            // A recursive delete removes a symbolic link without entering it, so the real folder
            // needs its own delete on the next line.
            Directory.Delete(Path.GetDirectoryName(link)!, true);
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void DeleteAll_Unconfirmed_AsksNoMore_AfterAFewSeconds_AndDeletesNothing()
    {
        using var scene = new RecorderScene().ShowControls();
        var folder = PlatformFolders.CreateFolder(scene.Folder);
        File.WriteAllText(Path.Combine(folder, "a" + SessionRecording.EXTENSION), "x");
        scene.Player.Tap(RecorderScene.RECORDER + "/Controls/DeleteButton");
        // 181 frames are just over 3 seconds at 60 frames a second, one frame past the time the
        // question stays open.
        scene.Player.RunFrames(3 * 60 + 1);

        Assert.Equal("Delete all", scene.Player.FindText(RecorderScene.RECORDER + "/Controls/DeleteButton/Label"));
        // With the question lapsed, this tap counts as a first one again: it only asks, so no
        // popup appears and the file stays.
        scene.Player.Tap(RecorderScene.RECORDER + "/Controls/DeleteButton");
        Assert.False(scene.Shown("InfoPopup"));
        Assert.True(File.Exists(Path.Combine(folder, "a" + SessionRecording.EXTENSION)));
    }

    /// <summary>
    /// Hours appear from 3600 seconds on. Whole days are dropped: 24 * 3600 + 5 leaves 5 seconds,
    /// shown as 00:05, and 25 * 3600 + 7 leaves 1 hour and 7 seconds, shown as 01:00:07. Negative
    /// times become zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(1, "00:01")]
    [InlineData(59 * 60 + 59, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(23 * 3600 + 59 * 60 + 59, "23:59:59")]
    [InlineData(24 * 3600 + 5, "00:05")]
    [InlineData(25 * 3600 + 7, "01:00:07")]
    [InlineData(-30, "00:00")]
    public void Timer_ShowsMinutesAndSeconds_HoursFromTheFirstHour_AndNeverANegativeTime(int seconds, string shown)
    {
        Assert.Equal(shown, CustomSessionRecorder.FormatElapsed(TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void Timer_CountsTheWallClock_AndAClockSetBackShowsZeroNotANegativeTime()
    {
        using var scene = new RecorderScene().ShowControls();
        scene.TapRecord();
        Assert.Equal(C.TIMER_ZERO, scene.TimerText);
        scene.Player.RunFrames(60);
        Assert.Equal("00:01", scene.TimerText);

        var clock = scene.Player.Engine.WallClock;
        // One second has passed, and 3598.5 more make 3599.5, which shows as 59:59. The 60 frames
        // after it reach about 3600.5 and bring in the hours. The half second keeps both readings
        // away from a change of second.
        clock.Set(clock.Now + TimeSpan.FromSeconds(59 * 60 + 58.5));
        scene.Player.RunFrames(1);
        Assert.Equal("59:59", scene.TimerText);
        scene.Player.RunFrames(60);
        Assert.Equal("01:00:00", scene.TimerText);

        // The clock now stands before the start of the recording, so the elapsed time is negative
        // and must show as zero.
        clock.Set(clock.Now - TimeSpan.FromHours(3));
        scene.Player.RunFrames(1);
        Assert.Equal(C.TIMER_ZERO, scene.TimerText);
    }
}
