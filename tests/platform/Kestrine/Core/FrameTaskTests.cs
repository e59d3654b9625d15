/*
 * Checks when a component's tasks resume, how they stop and what a throw inside one does. The
 * tests build a BareEngine, hand iterators to StartTask and step frames by hand, so the expected
 * frame numbers are exact. The iterators write to lists or throw, and the asserts read the lists,
 * the task handle and the engine's log.
 */
using System.Collections;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Core;

public class FrameTaskTests
{
    sealed class Runner : Component
    {
    }

    static IEnumerator Steps(List<string> log)
    {
        log.Add($"start {Time.frameCount}");
        yield return null;
        log.Add($"after null {Time.frameCount}");
        yield return new WaitForSeconds(0.1f);
        log.Add($"after 0.1s {Time.frameCount}");
        yield return new WaitForEndOfFrame();
        log.Add($"end of frame {Time.frameCount}");
        // Nested starts within frame 8 and halts at its own yield, so it resumes in frame 9; the
        // outer task goes on in that same frame, not one later.
        yield return Nested(log);
        log.Add($"after nested {Time.frameCount}");
    }

    static IEnumerator Nested(List<string> log)
    {
        yield return null;
        log.Add($"nested {Time.frameCount}");
    }

    [Fact]
    public void Task_ResumesAsItsYieldsSay()
    {
        using var e = new BareEngine();
        var runner = new SceneObject("R").AddComponent<Runner>();
        var log = new List<string>();
        e.Engine.RunFrame(); // frame 1, time 0
        var task = runner.StartTask(Steps(log));
        Assert.Equal(["start 1"], log);
        e.Engine.RunFrames(12);
        // 1/60 s frames: 0.1 s after frame 2 (t = 1/60) is reached at frame 8 (t = 7/60 ≥ 1/60 + 0.1).
        Assert.Equal(["start 1", "after null 2", "after 0.1s 8", "end of frame 8", "nested 9", "after nested 9"], log);
        Assert.True(task.IsFinished);
    }

    [Fact]
    public void Task_StopsByItsHandle_AndEndsWithItsObject()
    {
        using var e = new BareEngine();
        var obj = new SceneObject("R");
        var runner = obj.AddComponent<Runner>();
        var a = new List<string>();
        var b = new List<string>();
        var first = runner.StartTask(Forever(a));
        runner.StartTask(Forever(b));
        // StartTask has already run both loops to their first yield, so two frames bring them to 3
        // ticks; only b then goes on to 5.
        e.Engine.RunFrames(2);
        runner.StopTask(first);
        e.Engine.RunFrames(2);
        Assert.Equal(3, a.Count);
        Assert.Equal(5, b.Count);

        EngineObject.Destroy(obj);
        e.Engine.RunFrames(2);
        Assert.Equal(5, b.Count);
    }

    [Fact]
    public void Task_ThatThrows_IsLoggedAndStopped()
    {
        using var e = new BareEngine();
        var runner = new SceneObject("R").AddComponent<Runner>();
        var task = runner.StartTask(Throws());
        // The throw sits behind a yield, so it happens inside a frame, and RunFrames must still
        // return normally for the asserts to be reached.
        e.Engine.RunFrames(2);
        Assert.True(task.IsFinished);
        Assert.Contains(e.Log.Entries, x => x.Level == LogLevel.Error && x.Text.Contains("boom"));
    }

    static IEnumerator Forever(List<string> log)
    {
        while (true)
        {
            log.Add("tick");
            yield return null;
        }
    }

    static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
