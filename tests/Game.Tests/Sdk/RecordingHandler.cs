namespace BattleKit.Tests.Sdk;

/// <summary>Passes every exchange to the real network and keeps what went out and what came back.</summary>
public sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    public readonly List<(string Url, string Body)> Sent = [];
    public readonly List<string> Received = [];

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The engine's start-up probes of the time servers are plain GETs; they are not what these tests watch.
        if (request.Method == HttpMethod.Get && request.RequestUri!.AbsolutePath.EndsWith("/default/check_time", StringComparison.Ordinal))
        {
            return await base.SendAsync(request, cancellationToken);
        }
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (Sent)
        {
            Sent.Add((request.RequestUri!.ToString(), body));
        }
        var response = await base.SendAsync(request, cancellationToken);
        var text = await response.Content.ReadAsStringAsync(cancellationToken);
        lock (Received)
        {
            Received.Add(text);
        }
        var copy = new HttpResponseMessage(response.StatusCode) { Content = new StringContent(text) };
        foreach (var header in response.Content.Headers)
        {
            copy.Content.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }
        return copy;
    }
}
