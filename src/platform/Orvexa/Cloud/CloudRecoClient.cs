using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Orvexa.Cloud;

/// <summary>A search result: a target of the cloud database that the query picture showed.</summary>
public sealed record CloudRecoSearchResult(string UniqueTargetId, string TargetName, string MetaData, byte TrackingRating);

/// <summary>What one call to the service came to: results, or the error that stopped it.</summary>
public readonly record struct CloudAnswer(CloudRecoQueryError Error, IReadOnlyList<CloudRecoSearchResult> Results)
{
    public static CloudAnswer Failed(CloudRecoQueryError error) => new(error, []);
}

/// <summary>
/// Talks to the cloud recognition service: signs each request with the secret key (which never leaves the
/// device), sends it through the given handler (a socket, or the service in this process), and turns every
/// failure into one of the query errors: no answer at all is a lost network, 503 an unavailable service, 401 wrong
/// keys, 403 a suspended project or a clock too far off, 426 an outdated client, and a call slower than the timeout
/// a timeout. Never throws. Any thread; one call at a time is what the recognition component asks.
/// </summary>
public sealed class CloudRecoClient : IDisposable
{
    readonly HttpClient mHttp;
    readonly string mAccessKey;
    readonly string mSecretKey;
    readonly string mClientVersion;
    readonly Func<DateTimeOffset> mClock;

    public Uri Endpoint { get; }
    public TimeSpan Timeout { get; }

    public CloudRecoClient(HttpMessageHandler handler, Uri endpoint, string accessKey, string secretKey, string clientVersion, TimeSpan timeout, Func<DateTimeOffset> clock, bool disposeHandler = true)
    {
        mHttp = new HttpClient(handler, disposeHandler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        Endpoint = endpoint;
        mAccessKey = accessKey;
        mSecretKey = secretKey;
        mClientVersion = clientVersion;
        Timeout = timeout;
        mClock = clock;
    }

    /// <summary>Checks that the service answers and takes the keys (the component's initialisation).</summary>
    public Task<CloudAnswer> PingAsync(CancellationToken cancel = default) => SendAsync(HttpMethod.Get, CloudProtocol.PING_PATH, [], cancel);

    /// <summary>Asks which target a crop (<see cref="CloudCrop"/>) shows.</summary>
    public Task<CloudAnswer> QueryAsync(byte[] crop, CancellationToken cancel = default) => SendAsync(HttpMethod.Post, CloudProtocol.QUERY_PATH, crop, cancel);

    async Task<CloudAnswer> SendAsync(HttpMethod method, string path, byte[] body, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        var date = CloudProtocol.FormatDate(mClock());
        using var request = new HttpRequestMessage(method, new Uri(Endpoint, path));
        request.Headers.TryAddWithoutValidation(CloudProtocol.DATE_HEADER, date);
        request.Headers.TryAddWithoutValidation(CloudProtocol.CLIENT_HEADER, mClientVersion);
        request.Headers.TryAddWithoutValidation(CloudProtocol.AUTHORIZATION_HEADER,
            CloudProtocol.Authorization(mAccessKey, CloudProtocol.Sign(mSecretKey, method.Method, path, date, body)));
        if (method == HttpMethod.Post)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(CloudProtocol.QUERY_CONTENT_TYPE);
        }
        try
        {
            using var response = await mHttp.SendAsync(request, timeout.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return new CloudAnswer(CloudRecoQueryError.NONE, ReadResults(text));
            }
            return CloudAnswer.Failed(ErrorOf(response.StatusCode, ErrorCode(text)));
        }
        catch (OperationCanceledException)
        {
            return CloudAnswer.Failed(CloudRecoQueryError.REQUEST_TIMEOUT);
        }
        catch (HttpRequestException)
        {
            // Refused, reset or cut short: the phone sees no network to the service.
            return CloudAnswer.Failed(CloudRecoQueryError.NO_NETWORK_CONNECTION);
        }
        catch (JsonException)
        {
            return CloudAnswer.Failed(CloudRecoQueryError.SERVICE_NOT_AVAILABLE);
        }
    }

    /// <summary>The query error an answer stands for.</summary>
    public static CloudRecoQueryError ErrorOf(HttpStatusCode status, string code) => (status, code) switch
    {
        (HttpStatusCode.Unauthorized, _) => CloudRecoQueryError.AUTHORIZATION_FAILED,
        (HttpStatusCode.Forbidden, CloudProtocol.PROJECT_SUSPENDED) => CloudRecoQueryError.PROJECT_SUSPENDED,
        (HttpStatusCode.Forbidden, CloudProtocol.REQUEST_TIME_TOO_SKEWED) => CloudRecoQueryError.TIMESTAMP_OUT_OF_RANGE,
        (HttpStatusCode.Forbidden, _) => CloudRecoQueryError.AUTHORIZATION_FAILED,
        (HttpStatusCode.UpgradeRequired, _) => CloudRecoQueryError.UPDATE_SDK,
        _ => CloudRecoQueryError.SERVICE_NOT_AVAILABLE,
    };

    static string ErrorCode(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                ? e.GetString() ?? ""
                : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    static List<CloudRecoSearchResult> ReadResults(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<CloudRecoSearchResult>();
        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("results", out var results) && results.ValueKind == JsonValueKind.Array)
        {
            foreach (var r in results.EnumerateArray())
            {
                var rating = r.TryGetProperty("rating", out var rt) && rt.TryGetByte(out var b) ? b : (byte)0;
                list.Add(new CloudRecoSearchResult(Text(r, "targetId"), Text(r, "name"), Text(r, "metadata"), rating));
            }
        }
        return list;
    }

    static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public void Dispose() => mHttp.Dispose();
}

/// <summary>Why a cloud query failed (the update errors); NONE when it did not.</summary>
public enum CloudRecoQueryError
{
    NONE = 0,
    AUTHORIZATION_FAILED = 1,
    PROJECT_SUSPENDED = 2,
    NO_NETWORK_CONNECTION = 3,
    SERVICE_NOT_AVAILABLE = 4,
    BAD_FRAME_QUALITY = 5,
    UPDATE_SDK = 6,
    TIMESTAMP_OUT_OF_RANGE = 7,
    REQUEST_TIMEOUT = 8,
}

/// <summary>Why the cloud recognition component could not start (the init errors); NONE when it could.</summary>
public enum CloudRecoInitError
{
    NONE = 0,
    NO_NETWORK_CONNECTION = 5,
    SERVICE_NOT_AVAILABLE = 6,
}
