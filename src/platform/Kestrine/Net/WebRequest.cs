using System.Globalization;
using System.Net.Http;
using System.Net.Sockets;

namespace Kestrine;

/// <summary>Outcome of a web request.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>
    /// No complete answer: the host could not be reached, the address is bad, the connection broke or stalled,
    /// the body was cut short, unusable or larger than allowed.
    /// </summary>
    ConnectionError,
    /// <summary>The server answered, but not with a 2xx status (an error status, or a redirect that was not followed).</summary>
    ProtocolError,
    /// <summary>Not produced by a GET: a body is handed over as received.</summary>
    DataProcessingError,
}

/// <summary>The buffered body of a completed request.</summary>
public sealed class DownloadHandler
{
    internal byte[]? mData;

    /// <summary>The whole response body of a successful request; null before completion and after any failure.</summary>
    public byte[]? data => mData;

    public string text => mData is null ? "" : System.Text.Encoding.UTF8.GetString(mData);
}

/// <summary>
/// Limits that every web request of an engine starts with. Registered by the engine as one of its services; tests
/// and the app change its fields, or replace it, before creating requests.
/// </summary>
public sealed class WebRequestSettings
{
    public const double DEFAULT_STALL_TIMEOUT_SECONDS = 30;
    public const long DEFAULT_MAX_BODY_BYTES = 1L << 30;

    /// <summary>How long a transfer may go without receiving a byte before it fails.</summary>
    public TimeSpan stallTimeout = TimeSpan.FromSeconds(DEFAULT_STALL_TIMEOUT_SECONDS);

    /// <summary>The largest body accepted; a larger one is refused before it fills memory.</summary>
    public long maxBodyBytes = DEFAULT_MAX_BODY_BYTES;
}

/// <summary>
/// A GET request whose body is buffered in memory. The transfer runs on a thread of its own; its outcome is
/// handed to the frame thread, where every property changes, so a frame task that waits on
/// <see cref="SendWebRequest"/> resumes on the frame thread. Exactly one GET is sent and nothing is retried;
/// every outcome completes the request, a failure always with an error text. Release it with
/// <see cref="Dispose"/> once done.
/// </summary>
public sealed class WebRequest : IDisposable
{
    const int READ_BYTES = 1 << 20;

    readonly CancellationTokenSource mCancel = new();
    WebRequestOperation? mOperation;
    long mReceived;
    long mExpected = -1;

    WebRequest(string url, WebRequestSettings? settings)
    {
        this.url = url;
        stallTimeout = settings?.stallTimeout ?? TimeSpan.FromSeconds(WebRequestSettings.DEFAULT_STALL_TIMEOUT_SECONDS);
        maxBodyBytes = settings?.maxBodyBytes ?? WebRequestSettings.DEFAULT_MAX_BODY_BYTES;
    }

    /// <summary>
    /// Makes a GET request for the address, used unchanged, with the limits of the engine's
    /// <see cref="WebRequestSettings"/>. Nothing is sent until <see cref="SendWebRequest"/>. Frame thread.
    /// </summary>
    public static WebRequest Get(string url) => new(url, Engine.Current?.Services.TryGet<WebRequestSettings>());

    /// <summary>
    /// Starts the HTTP stack on a worker thread so the first request does not pay for it: one small transfer
    /// from a loopback listener of its own, through the code every request runs. Any thread; cheap to call again.
    /// </summary>
    public static void WarmUp() => HttpStack.WarmUp(address => new WebRequest(address, null).Transfer(new FrameThreadQueue()));

    public string url { get; }

    /// <summary>How long the transfer may receive nothing before it fails. Set before sending.</summary>
    public TimeSpan stallTimeout { get; set; }

    /// <summary>The largest body accepted. Set before sending.</summary>
    public long maxBodyBytes { get; set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>A readable text for a failed request, or null.</summary>
    public string? error { get; private set; }

    /// <summary>HTTP status code, 0 without an answer.</summary>
    public long responseCode { get; private set; }

    public DownloadHandler downloadHandler { get; } = new();

    public bool isDone { get; private set; }

    /// <summary>Fraction of the body received, when the server gave its length (0 otherwise, 1 once done).</summary>
    public float downloadProgress => isDone ? 1f : mExpected > 0 ? Math.Clamp((float)Interlocked.Read(ref mReceived) / mExpected, 0f, 1f) : 0f;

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
        // The whole transfer blocks on a thread of its own: connect, headers and body, with no hop between threads
        // (each waking a pool thread for the next step cost a few milliseconds before the first byte on a busy
        // machine, and waking one for every read a fifth of the speed). A stall or an abort closes the connection,
        // which ends a wait.
        new Thread(() => Transfer(queue)) { IsBackground = true, Name = "Web request" }.Start();
        return mOperation;
    }

    /// <summary>A failure with its outcome and text; thrown inside the transfer only.</summary>
    sealed class Refused(WebRequestResult outcome, string text) : Exception(text)
    {
        public WebRequestResult Outcome { get; } = outcome;
    }

    /// <summary>The transfer, start to end, on the calling thread (the request's own); hands the outcome to the frame thread.</summary>
    void Transfer(FrameThreadQueue queue)
    {
        var outcome = WebRequestResult.ConnectionError;
        string? errorText = null;
        long code = 0;
        byte[]? body = null;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(mCancel.Token);
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new Refused(WebRequestResult.ConnectionError, $"Malformed URL: {url}");
            }
            stall.CancelAfter(stallTimeout);
            using var response = SendFollowingRedirects(uri, stall.Token);
            code = (long)response.StatusCode;
            CheckStatus(response, code);
            var length = BodyLength(response);
            using var stream = response.Content.ReadAsStream(stall.Token);
            using (stall.Token.Register(stream.Dispose))
            {
                body = length >= 0 ? ReadKnownLength(stream, (int)length, stall) : ReadUnknownLength(stream, stall);
            }
            outcome = WebRequestResult.Success;
        }
        catch (Exception e)
        {
            body = null;
            (outcome, errorText) = Describe(e, stall);
        }
        finally
        {
            queue.Post(() =>
            {
                result = outcome;
                error = errorText;
                responseCode = code;
                downloadHandler.mData = body;
                isDone = true;
            });
        }
    }

    /// <summary>
    /// Sends the GET and follows redirects itself, each hop on a connection of its own that is used once: a
    /// 3xx that is not followed (a loop, too many hops, an address that is not http or https) is answered.
    /// </summary>
    static HttpResponseMessage SendFollowingRedirects(Uri uri, CancellationToken cancel)
    {
        for (var hops = 0; ; hops++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            message.Options.Set(HttpStack.ATTEMPT, new HttpStack.Attempt { blocking = true });
            var response = HttpStack.Client.Send(message, HttpCompletionOption.ResponseHeadersRead, cancel);
            var code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            {
                return response;
            }
            var status = $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd();
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            response.Dispose();
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            {
                throw new Refused(WebRequestResult.ProtocolError, $"{status}: a redirect to {next} was not followed (not an http or https address)");
            }
            if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                throw new Refused(WebRequestResult.ProtocolError, $"{status}: a redirect from https to {next} was not followed (it would drop the encryption)");
            }
            if (hops == HttpStack.MAX_REDIRECTS)
            {
                throw new Refused(WebRequestResult.ProtocolError, $"{status}: more than {HttpStack.MAX_REDIRECTS} redirects (the last to {next}), not followed");
            }
            uri = next;
        }
    }

    /// <summary>Only a 2xx answer carries a body; a 3xx left over means the redirect was not followed.</summary>
    static void CheckStatus(HttpResponseMessage response, long code)
    {
        if (code is >= 200 and < 300)
        {
            return;
        }
        var status = $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}".TrimEnd();
        if (code is >= 300 and < 400)
        {
            var target = response.Headers.Location?.ToString();
            var why = code == 304 ? "no body to save"
                : target is null ? "a redirect without a Location"
                : $"a redirect to {target} that was not followed";
            throw new Refused(WebRequestResult.ProtocolError, $"{status}: {why}");
        }
        throw new Refused(WebRequestResult.ProtocolError, status);
    }

    /// <summary>The announced length (-1 without one), refused when it cannot be held.</summary>
    long BodyLength(HttpResponseMessage response)
    {
        var announced = response.Content.Headers.TryGetValues("Content-Length", out var raw) ? raw.ToArray() : [];
        var length = response.Content.Headers.ContentLength;
        if ((announced.Length > 0 && length is null) || announced.Distinct(StringComparer.Ordinal).Count() > 1)
        {
            throw new Refused(WebRequestResult.ConnectionError, $"Unusable Content-Length: {string.Join(", ", announced)}");
        }
        mExpected = length ?? -1;
        if (length is { } n)
        {
            CheckRoom(n);
        }
        return mExpected;
    }

    /// <summary>Refuses a body beyond the limit, beyond one array, or beyond the memory that is free now.</summary>
    void CheckRoom(long bytes)
    {
        var limit = Math.Min(maxBodyBytes, Array.MaxLength);
        if (bytes > limit)
        {
            throw new Refused(WebRequestResult.ConnectionError, string.Create(CultureInfo.InvariantCulture, $"The body of {(mExpected >= 0 ? bytes.ToString(CultureInfo.InvariantCulture) : "over " + limit.ToString(CultureInfo.InvariantCulture))} bytes is larger than the limit of {limit} bytes"));
        }
        var memory = GC.GetGCMemoryInfo();
        var free = memory.TotalAvailableMemoryBytes - memory.MemoryLoadBytes;
        if (free > 0 && bytes > free)
        {
            throw new Refused(WebRequestResult.ConnectionError, string.Create(CultureInfo.InvariantCulture, $"Not enough memory for a body of {bytes} bytes ({free} bytes free)"));
        }
    }

    /// <summary>Reads a body of announced length straight into its final array: one copy, no growth.</summary>
    byte[] ReadKnownLength(Stream stream, int length, CancellationTokenSource stall)
    {
        var body = GC.AllocateUninitializedArray<byte>(length);
        using var toucher = length >= PageToucher.MIN_BYTES ? new PageToucher(body) : null;
        var filled = 0;
        while (filled < length)
        {
            var n = stream.Read(body.AsSpan(filled, Math.Min(length - filled, READ_BYTES)));
            if (n == 0)
            {
                throw new Refused(WebRequestResult.ConnectionError, string.Create(CultureInfo.InvariantCulture, $"Connection closed after {filled} of {length} bytes"));
            }
            filled += n;
            Interlocked.Add(ref mReceived, n);
            stall.CancelAfter(stallTimeout);
        }
        return body;
    }

    byte[] ReadUnknownLength(Stream stream, CancellationTokenSource stall)
    {
        using var chunks = new ChunkedBody(maxBodyBytes);
        while (true)
        {
            var free = chunks.Free();
            if (free.IsEmpty)
            {
                CheckRoom(long.MaxValue);
            }
            var n = stream.Read(free.Span);
            if (n == 0)
            {
                break;
            }
            var filledChunk = chunks.Advance(n);
            Interlocked.Add(ref mReceived, n);
            if (filledChunk || chunks.Length > maxBodyBytes)
            {
                CheckRoom(chunks.Length);
            }
            stall.CancelAfter(stallTimeout);
        }
        return chunks.ToArrayAndRelease();
    }

    (WebRequestResult, string) Describe(Exception e, CancellationTokenSource stall)
    {
        if (mCancel.IsCancellationRequested)
        {
            return (WebRequestResult.ConnectionError, "Request aborted");
        }
        if (stall.IsCancellationRequested)
        {
            return (WebRequestResult.ConnectionError, string.Create(CultureInfo.InvariantCulture, $"No data received for {stallTimeout.TotalSeconds:0.#} s: the transfer stalled"));
        }
        return e switch
        {
            Refused refused => (refused.Outcome, refused.Message),
            OutOfMemoryException => (WebRequestResult.ConnectionError, "Not enough memory for the body"),
            HttpRequestException { InnerException: SocketException se } => (WebRequestResult.ConnectionError, $"Cannot connect to destination host ({se.SocketErrorCode})"),
            HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } when e.Message.Length == 0 => (WebRequestResult.ConnectionError, HttpStack.NO_ANSWER),
            _ when FindNoAnswer(e) => (WebRequestResult.ConnectionError, HttpStack.NO_ANSWER),
            _ => (WebRequestResult.ConnectionError, string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message),
        };
    }

    static bool FindNoAnswer(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e.Message == HttpStack.NO_ANSWER)
            {
                return true;
            }
        }
        return false;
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
