/*
 * Accepts HTTP requests on the loopback address and turns each into a plain request record for the
 * recognition service, then writes the service's answer back as JSON. The constructor starts
 * listening and launches the accept loop, which hands every accepted context to its own task.
 * Those tasks share the service, the log writer and one stop token, which Dispose cancels before
 * closing the listener.
 */
using System.Net;

namespace Quenlith.Tools.CloudReco;

/// <summary>
/// Serves a <see cref="CloudRecoService"/> over HTTP on 127.0.0.1 (HttpListener). Requests are handled on the
/// thread pool, one task each; bodies above <see cref="MAX_BODY_BYTES"/> are refused. Dispose stops it.
/// </summary>
public sealed class HttpHost : IDisposable
{
    public const int MAX_BODY_BYTES = 64 * 1024;

    readonly HttpListener mListener = new();
    readonly CloudRecoService mService;
    readonly CancellationTokenSource mStop = new();
    readonly TextWriter mLog;
    readonly Task mLoop;

    public int Port { get; }

    public HttpHost(CloudRecoService service, int port, TextWriter log)
    {
        mService = service;
        mLog = log;
        Port = port;
        mListener.Prefixes.Add($"http://127.0.0.1:{port}/");
        mListener.Start();
        mLoop = Task.Run(Loop);
    }

    async Task Loop()
    {
        while (!mStop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await mListener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending accept throw, and that is what ends the
                // loop on Dispose; the token alone can't wake it.
                return;
            }
            // Not awaited, so an answer held back by the SLOW fault doesn't delay the next accept.
            _ = Task.Run(() => Serve(context));
        }
    }

    async Task Serve(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            if (request.ContentLength64 > MAX_BODY_BYTES)
            {
                await Answer(response, new CloudResponse(413, """{"error":"BadRequest","message":"the body is too large"}""")).ConfigureAwait(false);
                return;
            }
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body, mStop.Token).ConfigureAwait(false);
            // Header names are case-insensitive in HTTP, and the service looks them up through
            // this dictionary's comparer.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var key in request.Headers.AllKeys)
            {
                if (key is not null && request.Headers[key] is { } value)
                {
                    headers[key] = value;
                }
            }
            // The signature is checked over this path, which excludes any query string, and over
            // these exact body bytes. The token cuts a SLOW delay short on Dispose.
            var answer = await mService.HandleAsync(new CloudRequest(request.HttpMethod, request.Url?.AbsolutePath ?? "/", headers, body.ToArray()), mStop.Token).ConfigureAwait(false);
            // The request line only: never its headers, which carry the signature.
            mLog.WriteLine($"{request.HttpMethod} {request.Url?.AbsolutePath} {(answer.Drop ? "dropped" : answer.Status.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
            if (answer.Drop)
            {
                // A dropped answer carries status 0, which can't be sent, so it must not reach
                // Answer.
                response.Abort();
                return;
            }
            await Answer(response, answer).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            response.Abort();
        }
    }

    static async Task Answer(HttpListenerResponse response, CloudResponse answer)
    {
        var bytes = CloudRecoService.Bytes(answer);
        response.StatusCode = answer.Status;
        response.ContentType = "application/json";
        // Counts UTF-8 bytes, not characters, and must be set before the first write sends the
        // headers.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        response.Close();
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Close();
        try
        {
            // Waits at most two seconds, and for the accept loop only, not for requests still
            // being served.
            mLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        mStop.Dispose();
    }
}
