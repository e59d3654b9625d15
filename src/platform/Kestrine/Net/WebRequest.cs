using System.Net;
using System.Net.Http;

namespace Kestrine;

/// <summary>Outcome of a web request.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: the host could not be reached, the connection broke, the address is bad.</summary>
    ConnectionError,
    /// <summary>The server answered with status 400 or above.</summary>
    ProtocolError,
    DataProcessingError,
}

/// <summary>The buffered body of a completed request.</summary>
public sealed class DownloadHandler
{
    internal byte[]? mData;

    /// <summary>The whole response body, or null before completion and after a connection error.</summary>
    public byte[]? data => mData;

    public string text => mData is null ? "" : System.Text.Encoding.UTF8.GetString(mData);
}

/// <summary>
/// A GET request whose body is buffered in memory. The transfer runs on the platform's worker threads; its
/// outcome is handed to the frame thread, where every property changes, so a frame task that waits on
/// <see cref="SendWebRequest"/> resumes on the frame thread. Release it with <see cref="Dispose"/> once done.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient sClient = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    const int CHUNK_BYTES = 1 << 20;

    readonly CancellationTokenSource mCancel = new();
    WebRequestOperation? mOperation;
    long mReceived;
    long mExpected = -1;

    WebRequest(string url)
    {
        this.url = url;
    }

    /// <summary>Makes a GET request for the address, used unchanged. Nothing is sent until <see cref="SendWebRequest"/>.</summary>
    public static WebRequest Get(string url) => new(url);

    public string url { get; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>A readable text for a failed request, or null.</summary>
    public string? error { get; private set; }

    /// <summary>HTTP status code, 0 without an answer.</summary>
    public long responseCode { get; private set; }

    public DownloadHandler downloadHandler { get; } = new();

    public bool isDone { get; private set; }

    /// <summary>Fraction of the body received, when the server gave its length (0 otherwise).</summary>
    public float downloadProgress => mExpected > 0 ? Math.Clamp((float)Interlocked.Read(ref mReceived) / mExpected, 0f, 1f) : isDone ? 1f : 0f;

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref mReceived);

    /// <summary>Starts the transfer; returns what a frame task yields to wait for its completion. Frame thread.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (mOperation is not null)
        {
            return mOperation;
        }
        var engine = Engine.RequireCurrent();
        mOperation = new WebRequestOperation(this);
        var queue = engine.Queue;
        _ = Task.Run(() => TransferAsync(queue));
        return mOperation;
    }

    async Task TransferAsync(FrameThreadQueue queue)
    {
        WebRequestResult outcome;
        string? errorText = null;
        long code = 0;
        byte[]? body = null;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new HttpRequestException($"Malformed URL: {url}");
            }
            using var response = await sClient.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, mCancel.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            mExpected = response.Content.Headers.ContentLength ?? -1;
            await using var stream = await response.Content.ReadAsStreamAsync(mCancel.Token).ConfigureAwait(false);
            body = mExpected >= 0 && mExpected <= Array.MaxLength
                ? await ReadKnownLengthAsync(stream, (int)mExpected).ConfigureAwait(false)
                : await ReadUnknownLengthAsync(stream).ConfigureAwait(false);
            if (code >= 400)
            {
                outcome = WebRequestResult.ProtocolError;
                errorText = $"HTTP/1.1 {code} {response.ReasonPhrase}";
            }
            else
            {
                outcome = WebRequestResult.Success;
            }
        }
        catch (OperationCanceledException)
        {
            outcome = WebRequestResult.ConnectionError;
            errorText = "Request aborted";
            body = null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
        {
            outcome = WebRequestResult.ConnectionError;
            errorText = e.InnerException is System.Net.Sockets.SocketException se ? $"Cannot connect to destination host ({se.SocketErrorCode})" : e.Message;
            body = null;
        }
        queue.Post(() =>
        {
            result = outcome;
            error = errorText;
            responseCode = code;
            downloadHandler.mData = body;
            isDone = true;
        });
    }

    /// <summary>Reads a body of announced length straight into its final array: one copy, no growth.</summary>
    async Task<byte[]> ReadKnownLengthAsync(Stream stream, int length)
    {
        var body = GC.AllocateUninitializedArray<byte>(length);
        var filled = 0;
        while (filled < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(filled, Math.Min(length - filled, CHUNK_BYTES)), mCancel.Token).ConfigureAwait(false);
            if (n == 0)
            {
                throw new HttpRequestException($"Connection closed after {filled} of {length} bytes");
            }
            filled += n;
            Interlocked.Add(ref mReceived, n);
        }
        return body;
    }

    async Task<byte[]> ReadUnknownLengthAsync(Stream stream)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[CHUNK_BYTES];
        int n;
        while ((n = await stream.ReadAsync(chunk, mCancel.Token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref mReceived, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Stops a transfer in flight and drops the body. Frame thread.</summary>
    public void Abort() => mCancel.Cancel();

    /// <summary>Releases the request and its buffered body.</summary>
    public void Dispose()
    {
        if (!isDone)
        {
            mCancel.Cancel();
        }
        downloadHandler.mData = null;
    }
}

/// <summary>What a frame task yields to wait for a web request: resumed on the frame thread once it has completed.</summary>
public sealed class WebRequestOperation : YieldInstruction
{
    internal WebRequestOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    public override bool keepWaiting => !webRequest.isDone;
}
