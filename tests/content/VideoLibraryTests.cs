/*
 * Drives the home scene's video library in a headless player against a loopback HTTP server, and
 * checks the visible state, the log, the requests and the files on disk. A typical test maps
 * addresses on the server, writes a scene copy whose entries pair an address with file names,
 * loads it, and taps the download button frame by frame until the log shows that the pass ended.
 * Files that must already be present are written before the scene loads, because the check pass
 * counts them from there on. Two further classes run the whole player from its command-line
 * arguments with an input script, and force a write failure.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Content;
using Quenlith.Tests.Harness;
using static Quenlith.Tests.Content.HomeSceneFixture;

namespace Quenlith.Tests.Content;

public class VideoLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so log, data folder and request
    /// counts start fresh; within one test they accumulate across repeated Open calls.
    /// </summary>
    readonly HeadlessPlayer mPlayer = new();
    readonly LoopbackHttpServer mServer = new();

    public void Dispose()
    {
        mPlayer.Dispose();
        mServer.Dispose();
    }

    string Videos => Path.Combine(mPlayer.DataDir, filedownloader.DEFAULT_FOLDER);

    string Percent => mPlayer.FindText(PERCENT);

    /// <summary>
    /// A path that resolves to nothing counts as inactive, because null compared with true is
    /// false.
    /// </summary>
    bool Active(string path) => mPlayer.Engine.FindByPath(path)?.activeInHierarchy == true;

    Button DownloadButton => mPlayer.Engine.FindByPath(BUTTON)!.GetComponent<Button>()!;

    float Bar => mPlayer.Engine.FindByPath(PROGRESS)!.GetComponent<Slider>()!.value;

    bool Logged(string text) => mPlayer.LogSink.Contains(text);

    /// <summary>
    /// Writes a scene copy with these entries beside the data folder, loads it and runs one frame.
    /// Calling it again on the same player acts as a later visit: files already downloaded remain.
    /// </summary>
    void Open(params (string url, string[] names)[] entries)
    {
        mPlayer.LoadSceneFile(WriteCopy(Path.Combine(mPlayer.DataDir, "..", "scenes"), entries));
        mPlayer.RunFrames(1);
    }

    /// <summary>
    /// Call before Open. The three bytes are no real video; the tests that use it rely on the file
    /// being there, not on its content.
    /// </summary>
    void Present(params string[] names)
    {
        Directory.CreateDirectory(Videos);
        foreach (var n in names)
        {
            File.WriteAllBytes(Path.Combine(Videos, n), [1, 2, 3]);
        }
    }

    string ErrorLine => mPlayer.FindText(ERROR);

    /// <summary>
    /// Counts end-of-pass lines of both kinds, success and failure, over the player's whole log.
    /// Earlier passes stay counted, so a second download must wait for two such lines; waiting for
    /// one would return at once.
    /// </summary>
    bool PassEnded(int passes) =>
        mPlayer.Log.Count(e => e.Text == filedownloader.LOG_ALL_DONE || e.Text.StartsWith(filedownloader.LOG_PASS_FAILED, StringComparison.Ordinal)) >= passes;

    /// <summary>Taps the download button and records every distinct percent text until the pass ends.</summary>
    List<string> DownloadAll(int pass = 1)
    {
        // The text before the tap is the first element, so a run that never advances still yields
        // one entry, such as 0%.
        var seen = new List<string> { Percent };
        mPlayer.Tap(BUTTON);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The limit is wall-clock time, not a frame count, because the transfers go over a real
        // socket while frames run as fast as they can.
        while (!PassEnded(pass) && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            mPlayer.RunFrames(1);
            // Compares with the last entry only, so a value that came back after another would be
            // listed again and break the exact-sequence assertions.
            if (seen[^1] != Percent)
            {
                seen.Add(Percent);
            }
        }
        // Turns a timeout into a clear failure here instead of a confusing mismatch in the
        // caller's later assertions.
        Assert.True(PassEnded(pass), "the download pass did not end");
        return seen;
    }

    /// <summary>
    /// With no entries there is nothing to divide by, and the expected result is a full bar and
    /// 100% rather than 0%.
    /// </summary>
    [Fact]
    public void EmptyLibrary_IsCompleteAtStart()
    {
        Open();
        Assert.False(DownloadButton.interactable);
        Assert.True(mPlayer.Engine.FindByPath(COMPLETE)!.activeSelf);
        Assert.Equal("100%", Percent);
        Assert.Equal(1f, Bar);
        Assert.False(Active(LIBRARY));
        Assert.True(Active(UNLOCKED));
        mPlayer.RunFrames(10);
        // Scene-loading lines are dropped, and the rest must be exactly one line even after ten
        // more frames, so a check that restarted or logged per frame would fail.
        var own = mPlayer.Log.Select(e => e.Text).Where(t => !t.StartsWith("Loading scene", StringComparison.Ordinal)).ToList();
        Assert.Equal(["checking"], own);
    }

    /// <summary>
    /// The cases sit exactly on a half: 1 of 8 is 12.5%, which goes down to the even 12, and 3 of 8
    /// is 37.5%, which goes up to the even 38. Rounding halves upwards would give 13 in the first
    /// case.
    /// </summary>
    [Theory]
    [InlineData(1, "12%", "1/8/8")]
    [InlineData(3, "38%", "3/8/8")]
    public void CheckPass_CountsPresentFiles_RoundingHalvesToEven(int present, string percent, string lastCountLine)
    {
        var names = Enumerable.Range(0, 8).Select(i => $"v{i}.mp4").ToArray();
        Present(names.Take(present).ToArray());
        Open((mServer.Url("/never"), names));
        Assert.True(DownloadButton.interactable);
        // The check pass spreads over frames, so the allowance grows with the files present: 18
        // frames for one, 34 for three.
        mPlayer.RunFrames(present * 8 + 10);
        Assert.Equal(percent, Percent);
        Assert.True(Logged(lastCountLine));
        // One such line is expected for each absent file, 7 and 5 in the two cases.
        Assert.Equal(8 - present, mPlayer.Log.Count(e => e.Text == filedownloader.LOG_REMAINING));
        // Checking alone must not contact the server; only the button starts a fetch.
        Assert.Empty(mServer.Requests);
    }

    [Fact]
    public void ThreeMissingFiles_AreFetched_WithProgress33_67_100()
    {
        mServer.Map("/a.mp4", "alpha");
        mServer.Map("/b.mp4", "beta");
        mServer.Map("/c.mp4", "gamma");
        Open((mServer.Url("/a.mp4"), ["a.mp4"]), (mServer.Url("/b.mp4"), ["b.mp4"]), (mServer.Url("/c.mp4"), ["c.mp4"]));

        var seen = DownloadAll();

        // One of three is 33.3% and two of three 66.7%, hence 33 and 67. The exact list also
        // requires each step to stay visible for at least one frame.
        Assert.Equal(["0%", "33%", "67%", "100%"], seen);
        Assert.Equal("gamma", File.ReadAllText(Path.Combine(Videos, "c.mp4")));
        Assert.True(Active(COMPLETE));
        Assert.False(DownloadButton.interactable);
        Assert.False(Active(BUSY));
        Assert.True(Logged(filedownloader.LOG_SAVED + Path.Combine(Videos, "a.mp4")));
    }

    [Fact]
    public void EntryWithTwoNames_FetchesTheSameAddressTwice()
    {
        mServer.Map("/clip", new byte[] { 9, 8, 7, 6 });
        Open((mServer.Url("/clip"), ["one.mp4", "two.mp4"]));
        DownloadAll();
        // Requests follow names, not addresses: two names under one address mean two fetches, each
        // saved to its own file.
        Assert.Equal(2, mServer.RequestCount("/clip"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Videos, "one.mp4")), File.ReadAllBytes(Path.Combine(Videos, "two.mp4")));
    }

    [Fact]
    public void ServerErrorStatus_EndsShowingWhatIsThere_WithAnErrorLine_AndTheButtonOfferedAgain()
    {
        mServer.MapStatus("/missing.mp4", 500);
        mServer.Map("/ok.mp4", "ok");
        Open((mServer.Url("/ok.mp4"), ["ok.mp4"]), (mServer.Url("/missing.mp4"), ["missing.mp4"]));
        Assert.Equal("", ErrorLine);

        var seen = DownloadAll();

        Assert.Contains(mPlayer.Errors, e => e.Text.StartsWith(filedownloader.LOG_FAILED, StringComparison.Ordinal) && e.Text.Contains("500"));
        Assert.False(File.Exists(Path.Combine(Videos, "missing.mp4")));
        // The good file comes first and counts as 1 of 2; the failed one adds nothing, so the text
        // stops at 50% and the bar at 0.5.
        Assert.Equal(["0%", "50%"], seen);
        Assert.Equal(0.5f, Bar);
        Assert.False(Active(COMPLETE));
        Assert.False(Active(BUSY));
        Assert.True(DownloadButton.interactable);
        Assert.Equal(filedownloader.TEXT_FAILED_ONE, ErrorLine);
        Assert.False(Logged(filedownloader.LOG_ALL_DONE));
        // The number of failed files is appended to the message text, here 1.
        Assert.Contains(mPlayer.Log, e => e.Level == LogLevel.Warning && e.Text == filedownloader.LOG_PASS_FAILED + 1);

        // The server is mended: the offered button runs a second pass that fetches only what is missing.
        mServer.Map("/missing.mp4", "found");
        // The first pass left its failure line in the log, so this wait needs the second end line.
        var again = DownloadAll(pass: 2);

        Assert.Equal("100%", again[^1]);
        Assert.Equal("", ErrorLine);
        Assert.True(Active(COMPLETE));
        Assert.False(DownloadButton.interactable);
        Assert.True(Logged(filedownloader.LOG_ALL_DONE));
        // Still one request after two passes: the file already saved was not fetched again.
        Assert.Equal(1, mServer.RequestCount("/ok.mp4"));
        Assert.Equal("found", File.ReadAllText(Path.Combine(Videos, "missing.mp4")));
    }

    /// <summary>
    /// Two names share an address the server has no mapping for, and a third points at a local port
    /// expected to refuse the connection. The error line counts files, not addresses, so it reads
    /// 3.
    /// </summary>
    [Fact]
    public void EveryRequestFailing_CountsTheFilesInTheErrorLine_AndTheNextVisitOffersTheButton()
    {
        Open((mServer.Url("/gone"), ["a.mp4", "b.mp4"]), ("http://127.0.0.1:1/refused", ["c.mp4"]));

        var seen = DownloadAll();

        Assert.Equal(["0%"], seen);
        Assert.Equal("3" + filedownloader.TEXT_FAILED_MANY, ErrorLine);
        Assert.False(Active(COMPLETE));
        Assert.True(DownloadButton.interactable);

        Open((mServer.Url("/gone"), ["a.mp4"]));
        Assert.True(DownloadButton.interactable);
        Assert.False(mPlayer.Engine.FindByPath(COMPLETE)!.activeSelf);
        Assert.Equal("0%", Percent);
    }

    /// <summary>
    /// Follows the path a user takes after a finished download: the start button inside the
    /// complete panel must be active and lead to the menu scene.
    /// </summary>
    [Fact]
    public void CompletePass_LeadsOnToTheExperiences()
    {
        mServer.Map("/a.mp4", "alpha");
        Open((mServer.Url("/a.mp4"), ["a.mp4"]));
        DownloadAll();
        Assert.True(Active(COMPLETE + "/StartButton"));
        mPlayer.Tap(COMPLETE + "/StartButton");
        mPlayer.RunFrames(3);
        Assert.Equal("1-Menu", mPlayer.Engine.ActiveScene.name);
    }

    /// <summary>
    /// Covers climbing out by one or two levels, an absolute path, a climb hidden behind a
    /// subfolder, the bare parent, and a name of blanks only.
    /// </summary>
    [Theory]
    [InlineData("../../escaped.mp4")]
    [InlineData("../escaped.mp4")]
    [InlineData("/tmp/quenlith-absolute-escaped.mp4")]
    [InlineData("sub/../../escaped.mp4")]
    [InlineData("..")]
    [InlineData("   ")]
    public void NameThatLeavesTheLibraryFolder_IsRefused_AndFetchesNothing(string badName)
    {
        mServer.Map("/clip", "body");
        Open((mServer.Url("/clip"), [badName, "good.mp4"]));
        mPlayer.RunFrames(5);
        // The bad name is already reported during the check, before the button is tapped.
        Assert.Contains(mPlayer.Errors, e => e.Text.StartsWith(filedownloader.LOG_BAD_NAME, StringComparison.Ordinal));

        DownloadAll();

        // One request for two names shows that the refused name is rejected before any fetch,
        // while its neighbour is still served.
        Assert.Equal(1, mServer.RequestCount("/clip"));
        Assert.Equal("body", File.ReadAllText(Path.Combine(Videos, "good.mp4")));
        // These are the places the climbing names would reach: one level up from the library
        // folder is the data folder, two levels up is its parent.
        Assert.False(File.Exists(Path.Combine(mPlayer.DataDir, "escaped.mp4")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(mPlayer.DataDir)!, "escaped.mp4")));
        Assert.False(File.Exists("/tmp/quenlith-absolute-escaped.mp4"));
        Assert.Contains(mPlayer.Errors, e => e.Text.StartsWith(filedownloader.LOG_FAILED, StringComparison.Ordinal)
            && (e.Text.Contains(LibraryPath.ERROR_OUTSIDE, StringComparison.Ordinal) || e.Text.Contains(LibraryPath.ERROR_EMPTY, StringComparison.Ordinal)));
        Assert.Equal(filedownloader.TEXT_FAILED_ONE, ErrorLine);
    }

    /// <summary>
    /// One unusable name must not stop the others: two of three files arrive, which is 66.7% and
    /// shows as 67%.
    /// </summary>
    [Fact]
    public void NameWithANul_FailsThatFileAlone()
    {
        mServer.Map("/clip", "body");
        Open((mServer.Url("/clip"), ["bad\0name.mp4", "good.mp4", "also-good.mp4"]));

        DownloadAll();

        Assert.Equal(2, mServer.RequestCount("/clip"));
        Assert.True(File.Exists(Path.Combine(Videos, "good.mp4")));
        Assert.True(File.Exists(Path.Combine(Videos, "also-good.mp4")));
        Assert.Contains(mPlayer.Errors, e => e.Text == filedownloader.LOG_FAILED + LibraryPath.ERROR_NUL);
        Assert.Equal("67%", Percent);
    }

    [Fact]
    public void NameWithATrailingSpace_IsSavedUnderTheNameWithoutIt_AndCountsAsPresent()
    {
        mServer.Map("/clip", "body");
        Open((mServer.Url("/clip"), ["intro.mp4 "]));
        DownloadAll();
        Assert.Equal(["intro.mp4"], Directory.GetFiles(Videos).Select(Path.GetFileName));

        // The second visit has to look for the trimmed name too; looking for the name as written
        // could miss the saved file and offer the download again.
        Open((mServer.Url("/clip"), ["intro.mp4 "]));
        Assert.False(DownloadButton.interactable);
        Assert.True(mPlayer.Engine.FindByPath(COMPLETE)!.activeSelf);
    }

    [Fact]
    public void DownloadKilledHalfWay_LeavesNoFile()
    {
        mServer.MapAbortHalfway("/big.mp4", new byte[200_000]);
        Open((mServer.Url("/big.mp4"), ["big.mp4"]));
        DownloadAll();
        Assert.Contains(mPlayer.Errors, e => e.Text.StartsWith(filedownloader.LOG_FAILED, StringComparison.Ordinal));
        // No file at all may remain, neither a truncated video nor a partial one, since a leftover
        // under the final name would pass for present at the next check.
        Assert.Empty(Directory.GetFiles(Videos));
        Assert.Equal(filedownloader.TEXT_FAILED_ONE, ErrorLine);
    }

    [Fact]
    public void ClickDuringTheCheckPass_NeverShowsMoreThan100()
    {
        var names = Enumerable.Range(0, 6).Select(i => $"p{i}.mp4").ToArray();
        Present(names.Take(5).ToArray());
        mServer.Map("/last", "last");
        Open((mServer.Url("/last"), names));
        // Eight frames leave the check unfinished, so the tap starts a download while present
        // files are still being counted.
        mPlayer.RunFrames(8); // the check pass is still walking the present files

        var seen = DownloadAll();

        Assert.All(seen, p => Assert.True(int.Parse(p.TrimEnd('%')) <= 100, p));
        Assert.Equal("100%", seen[^1]);
        // Exactly 6 shows that no file was counted by both the check and the download; a single
        // double count would give 7 of 6, or 117%.
        Assert.Equal(6, mPlayer.Engine.FindAll<filedownloader>()[0].downloadedFiles);
    }
}

public class VideoLibraryPlayerRunTests : IDisposable
{
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-player-dl-");

    public void Dispose() => mDir.Delete(true);

    /// <summary>
    /// Runs the player's own entry point in this process with command-line style arguments, so
    /// option parsing, the input script and the log file are covered together.
    /// </summary>
    [Fact]
    public void HeadlessPlayer_WithACopyOfHomeAndTheShippedScript_DownloadsEveryMissingFile()
    {
        using var server = new LoopbackHttpServer();
        server.Map("/one.mp4", "first clip");
        server.Map("/two.mp4", "second clip");
        var copy = WriteCopy(mDir.FullName, (server.Url("/one.mp4"), ["one.mp4"]), (server.Url("/two.mp4"), ["two.mp4", "two-b.mp4"]));
        var data = Path.Combine(mDir.FullName, "data");
        var log = Path.Combine(mDir.FullName, "log.txt");
        var script = Path.Combine(HeadlessPlayer.RepositoryRoot, "assets", "input", "download-library.txt");
        var output = new StringWriter();

        var code = Quenlith.Player.Player.Run(
            ["--headless", "--scene-file", copy, "--input", script, "--data-dir", data, "--log", log],
            new Quenlith.Player.PlayerEnvironment { Out = output, Error = output, AssetsRoot = HeadlessPlayer.FindRepositoryAssets() });

        // The player's output is passed as the failure message, so a non-zero exit code explains
        // itself.
        Assert.True(code == 0, output.ToString());
        // Matches the end of a line, because the log file may put other text before the message.
        Assert.Contains(File.ReadAllLines(log), l => l.EndsWith("All downloads are complete.", StringComparison.Ordinal));
        // Sorted first, since the order in which a directory lists its files is not guaranteed.
        Assert.Equal(["one.mp4", "two-b.mp4", "two.mp4"], Directory.GetFiles(Path.Combine(data, "Videos")).Select(Path.GetFileName).Order());
    }
}

public class VideoLibraryWriteFailureTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();
    readonly LoopbackHttpServer mServer = new();

    public void Dispose()
    {
        mPlayer.Dispose();
        mServer.Dispose();
    }

    [Fact]
    public void BodyThatCannotBeWritten_IsAFailedDownload_AndLeavesNoFile()
    {
        var videos = Path.Combine(mPlayer.DataDir, filedownloader.DEFAULT_FOLDER);
        // A folder where the partial file would go makes the write fail, as a full disk would.
        Directory.CreateDirectory(Path.Combine(videos, "a.mp4" + Files.PARTIAL_SUFFIX));
        mServer.Map("/a.mp4", "alpha");
        mPlayer.LoadSceneFile(WriteCopy(Path.Combine(mPlayer.DataDir, "..", "scenes"), (mServer.Url("/a.mp4"), ["a.mp4"])));
        mPlayer.RunFrames(1);
        mPlayer.Tap(BUTTON);
        // Waits only for the failure line; if the pass ended in success, this wait would run out
        // and fail the test.
        mPlayer.RunUntilRealTime(() => mPlayer.LogSink.ContainsPrefix(filedownloader.LOG_PASS_FAILED), TimeSpan.FromSeconds(30), "the download pass");

        Assert.Contains(mPlayer.Errors, e => e.Text.StartsWith(filedownloader.LOG_FAILED, StringComparison.Ordinal));
        Assert.False(mPlayer.LogSink.ContainsPrefix(filedownloader.LOG_SAVED));
        Assert.False(File.Exists(Path.Combine(videos, "a.mp4")));
        // A body that was received but not stored must not count towards progress.
        Assert.Equal(0, mPlayer.Engine.FindAll<filedownloader>()[0].downloadedFiles);
    }
}
