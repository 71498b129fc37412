/*
 * Joins the clan features to the host: services, API operations and database steps, each through
 * its own entry point.
 */
using BattleKit.Backend.Api;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Clans;

/// <summary>Wiring of clans, clan card requests, trade orders and the clan-war league.</summary>
public static class ClanModule
{
    public static IServiceCollection AddClans(this IServiceCollection services)
    {
        services.AddSingleton<GameConstants>();
        services.AddSingleton<AppData.DesignCatalogue>();
        services.AddSingleton<ClanStore>();
        // Needs a factory because the store takes the Clans section of the backend settings, not
        // the whole settings object.
        services.AddSingleton(sp => new League.LeagueStore(sp.GetRequiredService<ClanStore>(), sp.GetRequiredService<Hosting.BackendSettings>().Clans));
        return services;
    }

    public static void Register(ApiOperations ops)
    {
        // Also brings in the membership operations, which ClanOperations registers itself.
        ClanOperations.Register(ops);
        CardRequestOperations.Register(ops);
        Trade.TradeOperations.Register(ops);
        League.LeagueOperations.Register(ops);
    }

    public static void Migrate(BackendStore store)
    {
        store.Migrate(ClanStore.Module, ClanStore.Steps);
        // Follows the clan store's steps, as card requests update clan_members too.
        store.Migrate(CardRequestOperations.Module, CardRequestOperations.Steps);
        store.Migrate(Trade.TradeOperations.Module, Trade.TradeOperations.Steps);
        store.Migrate(League.LeagueStore.Module, League.LeagueStore.Steps);
    }
}
