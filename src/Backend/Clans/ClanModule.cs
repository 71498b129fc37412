using BattleKit.Backend.Api;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Clans;

/// <summary>Wiring of clans, clan card requests, trade orders and the clan-war league.</summary>
public static class ClanModule
{
    public static IServiceCollection AddClans(this IServiceCollection services)
    {
        services.AddSingleton<GameConstants>();
        services.AddSingleton<ClanStore>();
        return services;
    }

    public static void Register(ApiOperations ops)
    {
        ClanOperations.Register(ops);
    }

    public static void Migrate(BackendStore store)
    {
        store.Migrate(ClanStore.Module, ClanStore.Steps);
    }
}
