using System.ComponentModel;
using System.Diagnostics;

namespace Kestrine;

/// <summary>
/// Where the ffmpeg and ffprobe command lines are: plain names are looked up on PATH. The engine keeps one
/// as a service (<see cref="For"/>); replace it with <c>engine.Services.Replace(new FfmpegTools(...))</c> to use other
/// binaries. Immutable, any thread.
/// </summary>
public sealed class FfmpegTools
{
    public const string INSTALL_HINT = "install ffmpeg (Debian: apt-get install ffmpeg)";

    public FfmpegTools(string ffmpegPath = "ffmpeg", string ffprobePath = "ffprobe")
    {
        FfmpegPath = ffmpegPath;
        FfprobePath = ffprobePath;
    }

    public string FfmpegPath { get; }

    public string FfprobePath { get; }

    /// <summary>The engine's tools, made with the defaults on first use. Frame thread.</summary>
    public static FfmpegTools For(Engine engine) => engine.Services.Get<FfmpegTools>();
}

/// <summary>
/// One ffmpeg or ffprobe child: started with an argument list (no shell), standard output piped, standard error
/// collected line by line in the background. <see cref="Kill"/> may come from any thread and never blocks;
/// the thread that reads the output reaps the child with <see cref="WaitAndDispose"/>. Children still alive
/// when the process exits are killed then.
/// </summary>
internal sealed class MediaProcess
{
    const int MAX_ERROR_LINES = 40;
    static readonly object sLiveLock = new();
    static readonly HashSet<MediaProcess> sLive = new();
    static bool sExitHooked;

    readonly Process mProcess;
    readonly object mLock = new();
    readonly List<string> mErrors = new();
    bool mKilled;
    bool mDisposed;

    MediaProcess(Process process)
    {
        mProcess = process;
    }

    public int Id { get; private set; }

    public Stream Output => mProcess.StandardOutput.BaseStream;

    /// <summary>True once <see cref="Kill"/> was called.</summary>
    public bool WasKilled
    {
        get
        {
            lock (mLock)
            {
                return mKilled;
            }
        }
    }

    /// <summary>
    /// Starts a child. Throws <see cref="ToolMissingException"/> when the program cannot be found or run.
    /// Blocks for the fork and exec: call it from a worker thread.
    /// </summary>
    public static MediaProcess Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        var process = new Process { StartInfo = info };
        var child = new MediaProcess(process);
        process.ErrorDataReceived += (_, e) => child.AddError(e.Data);
        try
        {
            process.Start();
        }
        catch (Win32Exception e)
        {
            process.Dispose();
            throw new ToolMissingException(program, e.NativeErrorCode == 2 ? null : e.Message);
        }
        child.Id = process.Id;
        process.StandardInput.Close();
        process.BeginErrorReadLine();
        Register(child);
        return child;
    }

    void AddError(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }
        lock (mLock)
        {
            if (mErrors.Count < MAX_ERROR_LINES)
            {
                mErrors.Add(line.Trim());
            }
        }
    }

    /// <summary>What the child wrote to standard error so far (the first lines only).</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (mLock)
            {
                return mErrors.ToArray();
            }
        }
    }

    /// <summary>Kills the child at once (no waiting); a second call or a call after it ended does nothing. Any thread.</summary>
    public void Kill()
    {
        lock (mLock)
        {
            if (mKilled || mDisposed)
            {
                mKilled = true;
                return;
            }
            mKilled = true;
            try
            {
                mProcess.Kill();
            }
            catch (InvalidOperationException)
            {
                // It had already ended.
            }
            catch (Win32Exception)
            {
                // It ended while being killed.
            }
        }
    }

    /// <summary>Waits for the child to end (its output read to the end or it was killed), reaps it and returns its exit code. Reading thread.</summary>
    public int WaitAndDispose()
    {
        mProcess.WaitForExit();
        int code;
        lock (mLock)
        {
            code = mProcess.ExitCode;
            mDisposed = true;
            mProcess.Dispose();
        }
        Unregister(this);
        return code;
    }

    static void Register(MediaProcess child)
    {
        lock (sLiveLock)
        {
            sLive.Add(child);
            if (!sExitHooked)
            {
                sExitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
            }
        }
    }

    static void Unregister(MediaProcess child)
    {
        lock (sLiveLock)
        {
            sLive.Remove(child);
        }
    }

    static void KillAll()
    {
        MediaProcess[] live;
        lock (sLiveLock)
        {
            live = sLive.ToArray();
        }
        foreach (var child in live)
        {
            child.Kill();
        }
    }

    /// <summary>The useful part of an ffmpeg error line: without the "[demuxer @ 0x...]" prefix and the input's name.</summary>
    public static string CleanErrorLine(string line, string input)
    {
        var text = line.Trim();
        if (text.StartsWith('['))
        {
            var close = text.IndexOf("] ", StringComparison.Ordinal);
            if (close > 0)
            {
                text = text[(close + 2)..];
            }
        }
        foreach (var prefix in new[] { input + ": ", Path.GetFileName(input) + ": " })
        {
            if (prefix.Length > 2 && text.StartsWith(prefix, StringComparison.Ordinal))
            {
                text = text[prefix.Length..];
            }
        }
        return text;
    }
}

/// <summary>ffmpeg or ffprobe could not be started.</summary>
internal sealed class ToolMissingException(string program, string? detail)
    : Exception(detail is null
        ? $"{program} was not found: {FfmpegTools.INSTALL_HINT}"
        : $"{program} could not be started ({detail}): {FfmpegTools.INSTALL_HINT}")
{
    public string Program { get; } = program;
}
