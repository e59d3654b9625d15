using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace Kestrine;

/// <summary>
/// The one HTTP client of the process and the rules every GET follows: no compressed bodies asked for, a
/// fresh connection per request, and one connection per request at most, so a server that drops the
/// connection sees one GET, never the client's own silent retries.
/// </summary>
internal static class HttpStack
{
    public const int MAX_REDIRECTS = 10;
    public const string NO_ANSWER = "The server closed the connection without an answer";

    /// <summary>Per-request record of whether a connection was already opened for it, and how it is sent.</summary>
    internal sealed class Attempt
    {
        public int connections;

        /// <summary>The request is sent synchronously, on a thread of its own that may block in the connect.</summary>
        public bool blocking;
    }

    internal static readonly HttpRequestOptionsKey<Attempt> ATTEMPT = new("Kestrine.Attempt");

    static readonly Lazy<HttpClient> sClient = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    static int sWarmed;

    /// <summary>What the warm-up's listener answers, in turn: both ways a body's end is told.</summary>
    static readonly string[] WARM_UP_ANSWERS =
    [
        "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok",
        "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n2\r\nok\r\n0\r\n\r\n",
    ];

    public static HttpClient Client => sClient.Value;

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // The body is saved exactly as sent; asking for compression would let a small response grow without bound.
            AutomaticDecompression = DecompressionMethods.None,
            // Redirects are followed by the request itself, each hop on a connection that is used once.
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            // Never reuse a connection: a retry on a stale pooled connection would be a second GET.
            PooledConnectionLifetime = TimeSpan.Zero,
            UseCookies = false,
            ConnectCallback = ConnectOnceAsync,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Opens the request's connection; a second connection for the same request is the client retrying a GET
    /// that the server took and dropped, and is refused so that the request fails instead.
    /// </summary>
    static async ValueTask<Stream> ConnectOnceAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        if (context.InitialRequestMessage.Options.TryGetValue(ATTEMPT, out var attempt) && Interlocked.Increment(ref attempt.connections) > 1)
        {
            throw new HttpRequestException(NO_ANSWER);
        }
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (attempt is { blocking: true })
            {
                ConnectBlocking(socket, context.DnsEndPoint, cancel);
            }
            else
            {
                await socket.ConnectAsync(context.DnsEndPoint, cancel).ConfigureAwait(false);
            }
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Connects on the calling thread, so that a synchronous request completes its connect without waking another
    /// thread; the connect timeout or an abort closes the socket, which ends the wait.
    /// </summary>
    static void ConnectBlocking(Socket socket, DnsEndPoint endpoint, CancellationToken cancel)
    {
        EndPoint target = IPAddress.TryParse(endpoint.Host, out var address) ? new IPEndPoint(address, endpoint.Port) : endpoint;
        using (cancel.Register(socket.Dispose))
        {
            try
            {
                socket.Connect(target);
            }
            catch (Exception e) when (cancel.IsCancellationRequested && e is SocketException or ObjectDisposedException)
            {
                throw new OperationCanceledException(cancel);
            }
        }
    }

    /// <summary>
    /// Starts the HTTP stack on a worker thread (its first request costs over a hundred milliseconds of
    /// start-up): <paramref name="fetch"/> gets a few bytes from a listener of our own on the loopback interface,
    /// through the same code a request runs, once with a Content-Length and once without. Any thread; once per
    /// process; a failure is ignored, the first real request then pays the start-up.
    /// </summary>
    public static void WarmUp(Action<string> fetch)
    {
        if (Interlocked.Exchange(ref sWarmed, 1) != 0)
        {
            return;
        }
        PageHelpers.Start();
        _ = Task.Run(async () =>
        {
            ChunkedBody.WarmUp();
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, 0);
                listener.Start();
                var port = ((IPEndPoint)listener.LocalEndpoint).Port;
                var serve = Task.Run(async () =>
                {
                    foreach (var answer in WARM_UP_ANSWERS)
                    {
                        using var peer = await listener.AcceptSocketAsync().ConfigureAwait(false);
                        var head = new byte[4096];
                        _ = await peer.ReceiveAsync(head).ConfigureAwait(false);
                        await peer.SendAsync(System.Text.Encoding.ASCII.GetBytes(answer)).ConfigureAwait(false);
                        peer.Shutdown(SocketShutdown.Both);
                    }
                });
                foreach (var _ in WARM_UP_ANSWERS)
                {
                    await Task.Run(() => fetch($"http://127.0.0.1:{port}/")).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
                }
                await serve.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or SocketException or OperationCanceledException or TimeoutException)
            {
            }
        });
    }
}
