using System.Collections.Concurrent;
using System.Text;

namespace Kestrine;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One entry of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, int Frame);

/// <summary>Receives log entries. Called on whichever thread logged; implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log at three levels. Any thread may write. An entry goes to the process's sinks (the console) and to
/// the sinks of the engine it belongs to: the engine of the thread that writes, or the engine whose frame thread
/// started the work (tasks, pool callbacks, threads). A line no engine can be known for goes to the process's sinks
/// only, never into the logs of engines that happen to run side by side.
/// </summary>
public static class Log
{
    static readonly object sLock = new();
    static ILogSink[] sSinks = [new ConsoleLogSink()];

    /// <summary>Adds a sink of the whole process, which gets every engine's lines (the console). Any thread.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (sLock)
        {
            sSinks = [.. sSinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sLock)
        {
            sSinks = sSinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>Replaces all sinks, for the player's start-up and for tests.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (sLock)
        {
            sSinks = sinks;
        }
    }

    public static void Info(object? message) => Write(LogLevel.Info, message);

    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    public static void Error(object? message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception with its context at error level.</summary>
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, object? message)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", Engine.CurrentFrameOrZero());
        ILogSink[] sinks;
        lock (sLock)
        {
            sinks = sSinks;
        }
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
        // Each engine has sinks of its own, so players and tests running side by side keep their logs apart.
        var engineSinks = Engine.LogOwner?.mLogSinks;
        if (engineSinks is not null)
        {
            foreach (var sink in engineSinks)
            {
                sink.Write(entry);
            }
        }
    }

    /// <summary>One line per entry: level, frame and text; line breaks inside the text are written as \n.</summary>
    public static string Format(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Info => "INFO ",
            LogLevel.Warning => "WARN ",
            _ => "ERROR",
        };
        var text = entry.Text.Replace("\\", "\\\\").Replace("\r", "").Replace("\n", "\\n");
        return $"{level} [{entry.Frame}] {text}";
    }
}

/// <summary>Writes entries to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }
        var line = Log.Format(entry);
        if (entry.Level == LogLevel.Error)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }
}

/// <summary>Appends entries to a file, one per line, flushed per entry so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter mWriter;
    readonly object mLock = new();
    bool mDisposed;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        mWriter = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>
    /// Writes one line. A writer on another thread may still hold this sink after it was removed and closed; its
    /// entry is dropped, since logging must never throw into the code that logs.
    /// </summary>
    public void Write(in LogEntry entry)
    {
        lock (mLock)
        {
            if (!mDisposed)
            {
                mWriter.WriteLine(Log.Format(entry));
            }
        }
    }

    public void Dispose()
    {
        lock (mLock)
        {
            mDisposed = true;
            mWriter.Dispose();
        }
    }
}

/// <summary>Keeps entries in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly ConcurrentQueue<LogEntry> mEntries = new();

    public void Write(in LogEntry entry) => mEntries.Enqueue(entry);

    public IReadOnlyList<LogEntry> Entries => mEntries.ToArray();

    public IEnumerable<string> Texts => mEntries.Select(e => e.Text);

    public bool Contains(string text, LogLevel? level = null) => mEntries.Any(e => e.Text == text && (level is null || e.Level == level));

    public bool ContainsPrefix(string prefix, LogLevel? level = null) => mEntries.Any(e => e.Text.StartsWith(prefix, StringComparison.Ordinal) && (level is null || e.Level == level));

    public void Clear() => mEntries.Clear();
}
