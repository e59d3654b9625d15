using System.Text;
using System.Text.Json;
using Orvexa.Cloud;

namespace Quenlith.Tools.CloudReco;

/// <summary>A request as the service sees it, whether it came over a socket or in process.</summary>
public sealed record CloudRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>The service's answer; <see cref="Drop"/> asks the host to cut the connection instead of answering.</summary>
public sealed record CloudResponse(int Status, string Json, bool Drop = false);

/// <summary>Faults a service can be started with, so that every error a client handles can be brought about.</summary>
public enum ServiceFault
{
    NONE,
    /// <summary>Every request is answered 503.</summary>
    UNAVAILABLE,
    /// <summary>The key pair is known but its project is suspended.</summary>
    SUSPENDED,
    /// <summary>Every connection is cut before an answer.</summary>
    DROP,
    /// <summary>Every answer is held back for <see cref="CloudRecoOptions.SlowDelay"/>.</summary>
    SLOW,
}

/// <summary>How a service runs: its key pair, the client versions it accepts, a fault to play, its clock.</summary>
public sealed class CloudRecoOptions
{
    public required string AccessKey { get; init; }
    public required string SecretKey { get; init; }
    public Version MinClientVersion { get; init; } = new(1, 0);
    public ServiceFault Fault { get; init; } = ServiceFault.NONE;
    public TimeSpan SlowDelay { get; init; } = TimeSpan.FromSeconds(30);
    public Func<DateTimeOffset> Clock { get; init; } = static () => DateTimeOffset.UtcNow;
}

/// <summary>
/// The recognition service itself, with no socket: checks a request's signature, date and client version, and
/// answers a query with the targets whose descriptors lie within <see cref="PictureHash.MATCH_DISTANCE"/> bits of
/// the query's, nearest first (at most one, as a phone asks for one result at a time). The HTTP host and the
/// in-process handler both call <see cref="HandleAsync"/>. Thread-safe.
/// </summary>
public sealed class CloudRecoService(TargetStore store, CloudRecoOptions options)
{
    public TargetStore Store { get; } = store;
    public CloudRecoOptions Options { get; } = options;

    public async Task<CloudResponse> HandleAsync(CloudRequest request, CancellationToken cancel)
    {
        switch (Options.Fault)
        {
            case ServiceFault.DROP:
                return new CloudResponse(0, "", Drop: true);
            case ServiceFault.SLOW:
                await Task.Delay(Options.SlowDelay, cancel).ConfigureAwait(false);
                break;
            case ServiceFault.UNAVAILABLE:
                return Error(503, CloudProtocol.SERVICE_UNAVAILABLE, "the service is down for maintenance");
        }
        if (Authenticate(request) is { } refused)
        {
            return refused;
        }
        return (request.Method, request.Path) switch
        {
            ("GET", CloudProtocol.PING_PATH) => new CloudResponse(200, JsonSerializer.Serialize(new { targets = Store.Snapshot().Length })),
            ("POST", CloudProtocol.QUERY_PATH) => Query(request.Body),
            _ => Error(404, "NotFound", "no such resource"),
        };
    }

    CloudResponse? Authenticate(CloudRequest request)
    {
        if (!request.Headers.TryGetValue(CloudProtocol.AUTHORIZATION_HEADER, out var header) ||
            !CloudProtocol.TryParseAuthorization(header, out var accessKey, out var signature) ||
            !request.Headers.TryGetValue(CloudProtocol.DATE_HEADER, out var dateText))
        {
            return Error(401, CloudProtocol.AUTHENTICATION_FAILURE, "the request is not signed");
        }
        var expected = CloudProtocol.Sign(Options.SecretKey, request.Method, request.Path, dateText, request.Body);
        // The key and the signature are both checked whatever the first says, so timing tells neither apart.
        var keyOk = CloudProtocol.SameSignature(accessKey, Options.AccessKey);
        var signatureOk = CloudProtocol.SameSignature(signature, expected);
        if (!(keyOk & signatureOk))
        {
            return Error(401, CloudProtocol.AUTHENTICATION_FAILURE, "unknown access key or wrong signature");
        }
        if (!CloudProtocol.TryParseDate(dateText, out var date) || (date - Options.Clock()).Duration() > CloudProtocol.MAX_CLOCK_SKEW)
        {
            return Error(403, CloudProtocol.REQUEST_TIME_TOO_SKEWED, "the request's date is too far from the service's clock");
        }
        if (Options.Fault == ServiceFault.SUSPENDED)
        {
            return Error(403, CloudProtocol.PROJECT_SUSPENDED, "the project of this access key is suspended");
        }
        if (!request.Headers.TryGetValue(CloudProtocol.CLIENT_HEADER, out var client) || !Version.TryParse(client, out var version) || version < Options.MinClientVersion)
        {
            return Error(426, CloudProtocol.CLIENT_VERSION_REFUSED, $"clients before {Options.MinClientVersion} are no longer served");
        }
        return null;
    }

    CloudResponse Query(byte[] body)
    {
        if (body.Length != CloudProtocol.CROP_SIZE * CloudProtocol.CROP_SIZE)
        {
            return Error(400, CloudProtocol.BAD_REQUEST, $"a query is a {CloudProtocol.CROP_SIZE}x{CloudProtocol.CROP_SIZE} grey picture");
        }
        var match = Match(PictureHash.Of(body));
        var results = match is null
            ? Array.Empty<object>()
            : [new { targetId = match.TargetId, name = match.Name, metadata = match.MetaData, rating = match.TrackingRating }];
        return new CloudResponse(200, JsonSerializer.Serialize(new { results }));
    }

    /// <summary>The nearest target within the match distance, or null. Any thread.</summary>
    public CloudTarget? Match(ulong descriptor)
    {
        CloudTarget? best = null;
        var bestDistance = PictureHash.MATCH_DISTANCE + 1;
        foreach (var t in Store.Snapshot())
        {
            var d = PictureHash.Distance(t.Descriptor, descriptor);
            if (d < bestDistance)
            {
                best = t;
                bestDistance = d;
            }
        }
        return best;
    }

    static CloudResponse Error(int status, string code, string message) =>
        new(status, JsonSerializer.Serialize(new { error = code, message }));

    /// <summary>The body of an answer as bytes.</summary>
    public static byte[] Bytes(CloudResponse response) => Encoding.UTF8.GetBytes(response.Json);
}
