using System.Net;
using System.Net.Http.Headers;

namespace Quenlith.Tools.CloudReco;

/// <summary>
/// Hands an HTTP client's requests to a service in this process, with no socket: the client code is the same as
/// over the network, signing included. A dropped connection surfaces as the <see cref="HttpRequestException"/>
/// a socket would give. Any thread.
/// </summary>
public sealed class InProcessHandler(CloudRecoService service) : HttpMessageHandler
{
    public CloudRecoService Service { get; } = service;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in request.Headers)
        {
            headers[h.Key] = string.Join(",", h.Value);
        }
        var answer = await Service.HandleAsync(new CloudRequest(request.Method.Method, request.RequestUri?.AbsolutePath ?? "/", headers, body), cancellationToken).ConfigureAwait(false);
        if (answer.Drop)
        {
            throw new HttpRequestException(HttpRequestError.ResponseEnded, "The connection was closed before an answer came.");
        }
        var content = new ByteArrayContent(CloudRecoService.Bytes(answer));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return new HttpResponseMessage((HttpStatusCode)answer.Status) { Content = content, RequestMessage = request };
    }
}
