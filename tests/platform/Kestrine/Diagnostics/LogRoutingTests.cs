/*
 * Checks which engine's log receives a line written on a worker thread. The link has to travel
 * with the execution context captured when work is started: one test starts work in several ways
 * from the engine's thread, the other suppresses that flow and expects the line to stay out.
 */
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Core;

namespace Quenlith.Tests.Platform.Kestrine.Diagnostics;

public class LogRoutingTests
{
    public enum WorkStart
    {
        TaskRun,
        PoolCallback,
        Thread,
        Continuation,
    }

    /// <summary>
    /// Runs work off the calling thread the way engine code starts it, and waits until it is done. It waits on an
    /// event rather than on the task, which a wait may run inline on the waiting thread.
    /// </summary>
    internal static void RunOffThread(WorkStart how, Action work)
    {
        using var done = new ManualResetEventSlim();
        void Work()
        {
            // The work must not throw: the event is set only after it returns, and the wait below
            // has no timeout.
            work();
            done.Set();
        }
        switch (how)
        {
            case WorkStart.TaskRun:
                _ = Task.Run(Work);
                break;
            case WorkStart.PoolCallback:
                ThreadPool.QueueUserWorkItem(_ => Work());
                break;
            case WorkStart.Thread:
                new Thread(Work).Start();
                break;
            case WorkStart.Continuation:
                // The continuation is registered on the calling thread, which is where its context
                // is captured, but the gate is completed from a pool thread.
                var gate = new TaskCompletionSource();
                _ = gate.Task.ContinueWith(_ => Work(), TaskScheduler.Default);
                _ = Task.Run(gate.SetResult);
                break;
        }
        done.Wait();
    }

    [Theory]
    [InlineData(WorkStart.TaskRun)]
    [InlineData(WorkStart.PoolCallback)]
    [InlineData(WorkStart.Thread)]
    [InlineData(WorkStart.Continuation)]
    public void AWorkersLine_GoesToTheEngineWhoseFrameThreadStartedTheWork(WorkStart how)
    {
        using var engine = new BareEngine();
        engine.Engine.RunFrame();

        RunOffThread(how, () => Log.Warning($"from a worker ({how})"));

        Assert.True(engine.Log.Contains($"from a worker ({how})", LogLevel.Warning));
    }

    [Fact]
    public void ALineNoEngineCanBeKnownFor_StaysOutOfEveryEnginesLog()
    {
        using var engine = new BareEngine();

        // Suppression must cover the moment the task is queued and be undone on the same thread;
        // RunOffThread blocks without awaiting, so both hold.
        using (ExecutionContext.SuppressFlow())
        {
            RunOffThread(WorkStart.TaskRun, () => Log.Info("from a thread without an engine"));
        }

        Assert.DoesNotContain("from a thread without an engine", engine.Log.Texts);
    }
}
