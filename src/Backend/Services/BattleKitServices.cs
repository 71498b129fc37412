using BattleKit.Backend.Hosting;

namespace BattleKit.Backend.Services;

/// <summary>
/// Hook for the service stand-ins (realtime database, document store, storage, remote configuration, push,
/// sign-in, store). The host calls both methods once; register singletons and tables in the first, routes in
/// the second. The store is already open and migrated for the core tables when <see cref="MapBattleKitServices"/>
/// runs; add tables with <c>app.Services.GetRequiredService&lt;BackendStore&gt;().Migrate("module", steps)</c>.
/// </summary>
public static class BattleKitServices
{
    public static IServiceCollection AddBattleKitServices(this IServiceCollection services, BackendSettings settings)
    {
        _ = settings;
        return services;
    }

    public static WebApplication MapBattleKitServices(this WebApplication app) => app;
}
