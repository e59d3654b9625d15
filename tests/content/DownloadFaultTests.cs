/*
 * Runs the home scene's video download in a headless player against a loopback server that drops,
 * garbles, redirects or stalls its answer. A test first maps its routes, then calls DownloadPass,
 * which points a copy of the scene at them, taps the button and waits for the log line that ends
 * the pass. Results are read from the player's error log and the Videos folder. The framework
 * builds a new instance, with its own player and server, for each test case.
 */
using System.Net.Sockets;
using System.Text;
using Kestrine;
using Quenlith.Content;
using Quenlith.Tests.Harness;
using static Quenlith.Tests.Content.HomeSceneFixture;

namespace Quenlith.Tests.Content;

/// <summary>
/// The video library against servers that misbehave: whatever the server does, each missing file costs one GET,
/// the pass ends, the failure is logged with a reason, and nothing is saved as if it were the video.
/// </summary>
public class DownloadFaultTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();
    readonly LoopbackHttpServer mServer = new();

    public void Dispose()
    {
        mPlayer.Dispose();
        mServer.Dispose();
    }

    string Videos => Path.Combine(mPlayer.DataDir, filedownloader.DEFAULT_FOLDER);

    static Task Write(NetworkStream stream, string text, CancellationToken cancel) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), cancel).AsTask();

    /// <summary>Opens the home scene with one library entry per route, taps the button and runs until the pass ends.</summary>
    void DownloadPass(params string[] paths)
    {
        // The route also gives the saved name: "/drop" is trimmed and becomes drop.mp4. The scene
        // copy goes beside the data folder, outside Videos, where the tests count files.
        mPlayer.LoadSceneFile(WriteCopy(Path.Combine(mPlayer.DataDir, "..", "scenes"), paths.Select(p => (mServer.Url(p), new[] { p.Trim('/') + ".mp4" })).ToArray()));
        mPlayer.RunFrames(1);
        mPlayer.Tap(BUTTON);
        // A failed pass must end the wait as well, or the fault tests would run into the 30 second
        // limit.
        mPlayer.RunUntilRealTime(() => mPlayer.Log.Any(e => e.Text == filedownloader.LOG_ALL_DONE || e.Text.StartsWith(filedownloader.LOG_PASS_FAILED, StringComparison.Ordinal)),
            TimeSpan.FromSeconds(30), "the end of the download pass");
    }

    string[] Failures => mPlayer.Errors.Select(e => e.Text).Where(t => t.StartsWith(filedownloader.LOG_FAILED, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void DroppedConnection_IsOneGet_AndTheOtherFilesStillArrive()
    {
        mServer.MapDrop("/drop");
        mServer.Map("/fine", "the video");

        DownloadPass("/drop", "/fine");

        Assert.Equal(1, mServer.RequestCount("/drop"));
        Assert.Equal([filedownloader.LOG_FAILED + "The server closed the connection without an answer"], Failures);
        Assert.False(File.Exists(Path.Combine(Videos, "drop.mp4")));
        Assert.Equal("the video", File.ReadAllText(Path.Combine(Videos, "fine.mp4")));
        Assert.Equal(filedownloader.TEXT_FAILED_ONE, mPlayer.FindText(ERROR));
    }

    /// <summary>
    /// In the chunked row 400 is hexadecimal for 1024: the first chunk is whole, the second
    /// announces 1024 bytes and brings two.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "HTTP/1.1 302 Found\r\nLocation: /loop\r\nContent-Length: 0\r\n\r\n", "redirect" },
        { "HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\n\r\n", "not an http or https address" },
        { "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n400\r\n" + new string('x', 1024) + "\r\n400\r\nxx", "" },
        { "HTTP/1.1 200 OK\r\nContent-Length: 5x\r\n\r\nhello", "Content-Length" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenAnswer_IsAFailedDownload_AndSavesNothing(string answer, string reason)
    {
        // The first row redirects to this same route, so following it only meets the same 302
        // again.
        mServer.MapRaw("/loop", (stream, cancel) => Write(stream, answer, cancel));

        DownloadPass("/loop");

        var failure = Assert.Single(Failures);
        Assert.Contains(reason, failure);
        Assert.False(File.Exists(Path.Combine(Videos, "loop.mp4")));
        // Also catches a partial file left under another name. GetFiles throws if the folder is
        // absent, so the pass must have created it.
        Assert.Empty(Directory.GetFiles(Videos));
    }

    [Fact]
    public void ABodyThatStopsComing_FailsAfterTheStallTimeout_AndThePassEnds()
    {
        mPlayer.Engine.Services.Replace(new WebRequestSettings { stallTimeout = TimeSpan.FromSeconds(1) });
        var gate = mServer.MapGated("/stall", new byte[5000], bytesBeforeGate: 1000);

        DownloadPass("/stall");
        // Aborting only after the pass has ended makes sure the failure came from the one second
        // stall limit, not from a closed connection.
        gate.Abort();

        Assert.Equal([filedownloader.LOG_FAILED + "No data received for 1 s: the transfer stalled"], Failures);
        Assert.Empty(Directory.GetFiles(Videos));
    }
}
