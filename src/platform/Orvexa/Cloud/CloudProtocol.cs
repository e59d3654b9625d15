using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvexa.Cloud;

/// <summary>
/// What the AR engine and its cloud recognition service agree on: the paths, the headers, the query picture and the
/// request signature. A request carries the access key and an HMAC-SHA256 of its method, path, date and body made
/// with the secret key, so the secret never travels; the service refuses a date further than
/// <see cref="MAX_CLOCK_SKEW"/> from its own clock, so a request overheard once cannot be replayed later.
/// Thread-safe: plain functions.
/// </summary>
public static class CloudProtocol
{
    public const string QUERY_PATH = "/v1/query";
    public const string PING_PATH = "/v1/ping";
    public const string DATE_HEADER = "X-Orvexa-Date";
    public const string AUTHORIZATION_HEADER = "Authorization";
    public const string CLIENT_HEADER = "X-Orvexa-Client";
    public const string SCHEME = "ORVEXA";
    public const string QUERY_CONTENT_TYPE = "application/x-orvexa-grey";

    /// <summary>The query picture: the target's region of the camera image, rectified and scaled to this many pixels square, 8-bit grey, rows top to bottom.</summary>
    public const int CROP_SIZE = 32;

    /// <summary>How far a request's date may lie from the service's clock.</summary>
    public static readonly TimeSpan MAX_CLOCK_SKEW = TimeSpan.FromMinutes(5);

    /// <summary>The error codes the service answers with in its "error" field.</summary>
    public const string AUTHENTICATION_FAILURE = "AuthenticationFailure";
    public const string PROJECT_SUSPENDED = "ProjectSuspended";
    public const string REQUEST_TIME_TOO_SKEWED = "RequestTimeTooSkewed";
    public const string CLIENT_VERSION_REFUSED = "ClientVersionRefused";
    public const string SERVICE_UNAVAILABLE = "ServiceUnavailable";
    public const string BAD_REQUEST = "BadRequest";

    /// <summary>The date as it goes into the date header and the signature (RFC 1123, UTC).</summary>
    public static string FormatDate(DateTimeOffset date) => date.UtcDateTime.ToString("r", CultureInfo.InvariantCulture);

    public static bool TryParseDate(string? text, out DateTimeOffset date) =>
        DateTimeOffset.TryParseExact(text, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out date);

    /// <summary>The signature of a request: base64 of HMAC-SHA256(secret, method \n path \n date \n hex SHA-256 of the body).</summary>
    public static string Sign(string secretKey, string method, string path, string date, ReadOnlySpan<byte> body)
    {
        var bodyHash = Convert.ToHexStringLower(SHA256.HashData(body));
        var text = string.Join("\n", method.ToUpperInvariant(), path, date, bodyHash);
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The authorization header's value for an access key and a signature.</summary>
    public static string Authorization(string accessKey, string signature) => $"{SCHEME} {accessKey}:{signature}";

    /// <summary>Splits an authorization header into its access key and signature; false when it is not one of ours.</summary>
    public static bool TryParseAuthorization(string? header, out string accessKey, out string signature)
    {
        accessKey = signature = "";
        if (header is null || !header.StartsWith(SCHEME + " ", StringComparison.Ordinal))
        {
            return false;
        }
        var rest = header[(SCHEME.Length + 1)..];
        var colon = rest.IndexOf(':');
        if (colon <= 0 || colon == rest.Length - 1)
        {
            return false;
        }
        accessKey = rest[..colon];
        signature = rest[(colon + 1)..];
        return true;
    }

    /// <summary>Compares two signatures in constant time, so the time taken tells nothing about how much of one was right.</summary>
    public static bool SameSignature(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
