namespace Orvexa.Cloud;

/// <summary>
/// The way to the cloud recognition service when the endpoint is "inprocess": an engine service that hands out a
/// message handler reaching a service in this process (the player and the tests register one). Without it the
/// in-process endpoint has no service, which the component reports as a lost network. Any thread.
/// </summary>
public sealed class CloudRecoConnection(Func<HttpMessageHandler> makeHandler)
{
    /// <summary>A new handler for one client; the client disposes of it.</summary>
    public HttpMessageHandler MakeHandler() => makeHandler();
}
