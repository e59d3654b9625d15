/*
 * Exercises Files.WriteAllBytesAsync against a real temporary folder, covering a good write, the
 * moment of completion and refused paths. A BareEngine supplies the frames, and the returned
 * operation turns done in a frame, not when the bytes reach the disk. WriteInTask covers the yield
 * path by pumping frames until its task resumes, while the completion test calls the method
 * directly so that it can hold frames back. xUnit constructs the class anew for each test case, so
 * cases share neither engine nor folder.
 */
using System.Collections;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Core;

namespace Quenlith.Tests.Platform.Kestrine.Services;

public class FilesTests : IDisposable
{
    sealed class Runner : Component
    {
    }

    readonly BareEngine mEngine = new();
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-files-");

    public void Dispose()
    {
        mEngine.Dispose();
        mDir.Delete(true);
    }

    /// <summary>Runs a frame task that writes and waits, and returns the finished operation.</summary>
    FileWriteOperation WriteInTask(string path, byte[] body)
    {
        var runner = new SceneObject("Writer").AddComponent<Runner>();
        FileWriteOperation? operation = null;
        var resumed = false;
        // The body runs only as the runner steps it, so operation stays null until then; both
        // captured locals report back to the loop below.
        IEnumerator Write()
        {
            operation = Files.WriteAllBytesAsync(path, body);
            yield return operation;
            resumed = true;
        }
        runner.StartTask(Write());
        // The deadline turns a task that never resumes into a failed assertion instead of a hung
        // run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!resumed && DateTime.UtcNow < deadline)
        {
            mEngine.Engine.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(resumed, "the frame task never resumed");
        return operation!;
    }

    [Fact]
    public void WriteAllBytesAsync_WritesTheWholeBody_AndReplacesAnOldFile()
    {
        var path = Path.Combine(mDir.FullName, "clip.mp4");
        File.WriteAllText(path, "an older and longer file than the new body");
        var body = new byte[3 << 20];
        new Random(7).NextBytes(body);

        var operation = WriteInTask(path, body);

        Assert.True(operation.succeeded);
        Assert.Null(operation.error);
        Assert.Equal(body, File.ReadAllBytes(path));
        // A helper file left beside the target would show up here as a second name.
        Assert.Equal(["clip.mp4"], mDir.GetFiles().Select(f => f.Name));
    }

    [Fact]
    public void WriteAllBytesAsync_CompletesOnTheFrameThreadOnly()
    {
        var path = Path.Combine(mDir.FullName, "a.bin");
        var operation = Files.WriteAllBytesAsync(path, [1, 2, 3]);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Waits for the file itself without running a frame, so the disk work is seen to start
        // while the operation must stay pending.
        while (!File.Exists(path) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }
        Thread.Sleep(50);
        Assert.False(operation.isDone);
        Assert.True(operation.keepWaiting);
        mEngine.Engine.RunFrame();
        Assert.True(operation.succeeded);
    }

    public static TheoryData<string, string> Refused => new()
    {
        // A missing folder is the caller's to create: the write does not invent folders.
        { "missing/clip.mp4", "does not exist" },
        // A file where the folder should be.
        { "plain.txt/clip.mp4", "Cannot write" },
        // A folder where the file should be.
        { "folder", "Cannot write" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void WriteAllBytesAsync_AFailedWrite_NamesTheFileAndLeavesNothing(string relative, string reason)
    {
        File.WriteAllText(Path.Combine(mDir.FullName, "plain.txt"), "x");
        Directory.CreateDirectory(Path.Combine(mDir.FullName, "folder"));
        // Sorted because the file system promises no listing order; the same listing afterwards
        // shows that neither a partial file nor a new folder was left.
        var before = mDir.GetFileSystemInfos("*", SearchOption.AllDirectories).Select(f => f.FullName).Order().ToArray();
        var path = Path.Combine(mDir.FullName, relative);

        var operation = WriteInTask(path, [1, 2, 3]);

        Assert.False(operation.succeeded);
        Assert.StartsWith("Cannot write " + path + ":", operation.error);
        Assert.Contains(reason, operation.error);
        Assert.Equal(before, mDir.GetFileSystemInfos("*", SearchOption.AllDirectories).Select(f => f.FullName).Order().ToArray());
    }
}
