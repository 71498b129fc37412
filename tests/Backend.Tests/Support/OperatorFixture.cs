using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Support;

/// <summary>A test host that has an operator credential, for attacks on operator-only operations.</summary>
public sealed class OperatorFixture : IAsyncLifetime
{
    public const string OperatorToken = "operator-credential-of-the-attack-tests";

    public BackendFixture Backend { get; } = new() { Configure = s => s.OperatorInitialToken = OperatorToken };

    public async Task InitializeAsync()
    {
        await Backend.InitializeAsync();
        // A small ad table, so a test can fill it.
        Backend.Host.Services.GetRequiredService<Services.ServicesSettings>().MaxAds = 100;
    }

    public Task DisposeAsync() => Backend.DisposeAsync();
}
