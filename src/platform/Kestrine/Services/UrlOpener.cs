using System.Diagnostics;

namespace Kestrine;

/// <summary>Hands an address to whatever opens it (the browser, a dialer). Registered as an engine service; tests replace it.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address as given. Frame thread.</summary>
    void Open(string address);

    /// <summary>
    /// Opens the address as given and reports the outcome on the frame thread: null once it is open, else why it
    /// could not be. Frame thread. An opener that cannot tell counts every address as opened.
    /// </summary>
    void Open(string address, Action<string?> done)
    {
        Open(address);
        done(null);
    }
}

/// <summary>
/// The desktop's opener: runs xdg-open with the address as its one argument, never through a shell, so no
/// character of the address is interpreted. Its outcome is the opener's exit status.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string OPENER = "xdg-open";
    public const string LOG_CANNOT_OPEN = "Cannot open ";
    public const string LOG_OPENING = "Opening ";
    public const string REASON_DASH = "an address cannot begin with '-'";

    readonly string mProgram;
    readonly string[] mLeadingArguments;

    /// <summary>An opener that runs the given program (the desktop's xdg-open by default).</summary>
    public DesktopUrlOpener(string program = OPENER)
        : this(program, [])
    {
    }

    /// <summary>
    /// An opener that runs the program with fixed arguments before the address, such as an interpreter and its
    /// script: a script written just before it runs cannot always be run itself (another thread's child may still
    /// hold it open for writing), but an interpreter can always read it.
    /// </summary>
    public DesktopUrlOpener(string program, IReadOnlyList<string> leadingArguments)
    {
        mProgram = program;
        mLeadingArguments = [.. leadingArguments];
    }

    /// <summary>Starts the opener and returns at once; a failure is logged as a warning. Frame thread.</summary>
    public void Open(string address) => Open(address, _ => { });

    /// <summary>
    /// Starts the opener and returns at once; once it has ended, reports on the frame thread whether it opened
    /// the address (exit status 0). Frame thread.
    /// </summary>
    public void Open(string address, Action<string?> done)
    {
        // The opener takes no "--": a leading dash would make the address one of its options. No web address,
        // phone number or absolute path starts with one.
        if (address.StartsWith('-'))
        {
            Fail(address, REASON_DASH, done);
            return;
        }
        var queue = Engine.Current?.Queue;
        Process? process;
        try
        {
            var start = new ProcessStartInfo(mProgram) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
            foreach (var argument in mLeadingArguments)
            {
                start.ArgumentList.Add(argument);
            }
            start.ArgumentList.Add(address);
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Fail(address, e.Message, done);
            return;
        }
        if (process is null)
        {
            Fail(address, "the opener did not start", done);
            return;
        }
        Log.Info(LOG_OPENING + address);
        _ = WatchAsync(process, address, queue, done);
    }

    /// <summary>How long an opener may run before it counts as having opened the address: some stay until the program they started ends.</summary>
    public static readonly TimeSpan OPEN_WAIT = TimeSpan.FromSeconds(10);

    /// <summary>How long the error text of an opener that has ended may take to arrive (a program it started may hold the pipe).</summary>
    static readonly TimeSpan OUTPUT_WAIT = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Waits on a worker thread for the opener's end and reads its output, and lets go of the process only once
    /// both of its output pipes have closed: nothing else touches it, so it is never disposed while its output is
    /// still being read.
    /// </summary>
    static async Task WatchAsync(Process process, string address, FrameThreadQueue? queue, Action<string?> done)
    {
        string? reason = null;
        Task output = Task.CompletedTask;
        Task errors = Task.CompletedTask;
        try
        {
            process.StandardInput.Close();
            output = process.StandardOutput.ReadToEndAsync();
            var errorText = process.StandardError.ReadToEndAsync();
            errors = errorText;
            var exited = process.WaitForExitAsync();
            if (await Task.WhenAny(exited, Task.Delay(OPEN_WAIT)).ConfigureAwait(false) == exited)
            {
                var text = await Task.WhenAny(errorText, Task.Delay(OUTPUT_WAIT)).ConfigureAwait(false) == errorText ? (await errorText.ConfigureAwait(false)).Trim() : "";
                reason = process.ExitCode == 0 ? null : Describe(process.ExitCode, text);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            reason = e.Message;
        }
        finally
        {
            _ = Task.WhenAll(output, errors).ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
        }
        if (queue is null)
        {
            done(reason);
            return;
        }
        queue.Post(() =>
        {
            if (reason is not null)
            {
                Log.Warning(LOG_CANNOT_OPEN + address + ": " + reason);
            }
            done(reason);
        });
    }

    /// <summary>The reason for a non-zero exit: the opener's own first line, or what xdg-open's status means.</summary>
    static string Describe(int status, string errorText)
    {
        var first = errorText.Split('\n', 2)[0].Trim();
        if (first.Length > 0)
        {
            return first;
        }
        return status switch
        {
            2 => "the file does not exist",
            3 => "no program on this desktop opens it",
            4 => "the program that opens it failed",
            _ => $"the opener ended with status {status}",
        };
    }

    static void Fail(string address, string reason, Action<string?> done)
    {
        Log.Warning(LOG_CANNOT_OPEN + address + ": " + reason);
        done(reason);
    }
}

/// <summary>What <see cref="UrlOpener.Open"/> returns: completes on the frame thread once the opener has reported.</summary>
public sealed class UrlOpenOperation : EngineOperation
{
    internal UrlOpenOperation(string address)
    {
        this.address = address;
    }

    public string address { get; }

    /// <summary>True once the desktop has opened the address.</summary>
    public bool opened => isDone && error is null;
}

/// <summary>The URL opener of the engine on this thread. Frame thread.</summary>
public static class UrlOpener
{
    /// <summary>Who hears of addresses that could not be opened; one per engine, registered by the engine.</summary>
    internal sealed class Events
    {
        public Action<string, string>? failed;
    }

    /// <summary>
    /// Raised on the frame thread with the address and the reason whenever an address could not be opened, so
    /// that the app can show a short notice. Per engine; add from the frame thread.
    /// </summary>
    public static event Action<string, string>? openFailed
    {
        add => Engine.RequireCurrent().Services.Get<Events>().failed += value;
        remove => Engine.RequireCurrent().Services.Get<Events>().failed -= value;
    }

    /// <summary>
    /// Hands the address unchanged to the registered opener (the desktop's by default). The result completes on
    /// the frame thread; a failure also raises <see cref="openFailed"/>. Frame thread.
    /// </summary>
    public static UrlOpenOperation Open(string address)
    {
        var engine = Engine.RequireCurrent();
        var operation = new UrlOpenOperation(address);
        var events = engine.Services.Get<Events>();
        engine.Services.Get<IUrlOpener>().Open(address, reason =>
        {
            operation.Complete(reason);
            if (reason is not null)
            {
                events.failed?.Invoke(address, reason);
            }
        });
        return operation;
    }
}
