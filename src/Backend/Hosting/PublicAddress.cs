using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace BattleKit.Backend.Hosting;

/// <summary>
/// The base address put into links the server hands out. A client's Host header is never used: a forged one
/// would send other players to an address of the sender's choosing.
/// </summary>
public sealed class PublicAddress(BackendSettings settings, IServer server)
{
    private string? _resolved;

    public string BaseUrl => _resolved ??= Resolve();

    private string Resolve()
    {
        if (settings.PublicBaseUrl.Length > 0)
        {
            return settings.PublicBaseUrl.TrimEnd('/');
        }
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1";
        // A wildcard bind ("http://0.0.0.0:8080", "http://[::]:8080", "http://*:8080") is not an address to hand out.
        var uri = new UriBuilder(address.Replace("://*", "://localhost", StringComparison.Ordinal)
            .Replace("://+", "://localhost", StringComparison.Ordinal));
        if (uri.Host is "0.0.0.0" or "[::]" or "::")
        {
            uri.Host = "localhost";
        }
        return uri.Uri.GetLeftPart(UriPartial.Authority);
    }
}
