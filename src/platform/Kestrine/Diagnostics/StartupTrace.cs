using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kestrine;

/// <summary>
/// Time marks of the process's start (window, fonts, scene, models, room, first draw), to find where a cold start's
/// time goes. Off unless QUENLITH_STARTUP_TRACE=1; then the player prints them on standard error after its first
/// frame, in milliseconds since the process started, each with the methods the JIT had compiled on the marking
/// thread by then. One per process, as the process's start is: any thread may mark, and a mark costs nothing while
/// it is off. The trace is printed once the first frame was swapped onto the screen (when the second starts, or
/// at the end of a one-frame run).
/// </summary>
public static class StartupTrace
{
    public const string VARIABLE = "QUENLITH_STARTUP_TRACE";
    // A window that runs on without the player (a benchmark's, a test's) still marks every frame; only the start is kept.
    const int MAX_MARKS = 4096;

    static readonly ConcurrentQueue<(long at, string what, int thread, long jitted, double jitMs)> sMarks = new();
    static readonly bool sOn = Environment.GetEnvironmentVariable(VARIABLE) == "1";
    static volatile bool sDone;

    /// <summary>True while marks are kept: the variable is set and the trace has not been printed yet. Marks that build a string check it first.</summary>
    public static bool Enabled => sOn && !sDone;

    /// <summary>Notes that a step of the start has been reached (or finished). Any thread.</summary>
    public static void Mark(string what)
    {
        if (Enabled && sMarks.Count < MAX_MARKS)
        {
            sMarks.Enqueue((Stopwatch.GetTimestamp(), what, Environment.CurrentManagedThreadId,
                System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds));
        }
    }

    /// <summary>Writes the marks, one a line ("  123.4 ms  [thread] what"), and stops keeping them. Any thread, once.</summary>
    public static void Print(TextWriter writer)
    {
        if (!Enabled)
        {
            return;
        }
        sDone = true;
        var now = Stopwatch.GetTimestamp();
        var sinceStart = SinceProcessStart().TotalMilliseconds;
        foreach (var (at, what, thread, jitted, jitMs) in sMarks.OrderBy(m => m.at))
        {
            var ms = sinceStart - (now - at) * 1000.0 / Stopwatch.Frequency;
            writer.WriteLine(FormattableString.Invariant($"startup {ms,8:F1} ms  [{thread,2}] {what,-44} (this thread jitted {jitted} methods in {jitMs:F1} ms)"));
        }
        writer.Flush();
    }

    /// <summary>Time since the process started, as the system counts it.</summary>
    public static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }
}
