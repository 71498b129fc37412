/*
 * Wires the services into the host in three stages that run in order. AddBattleKitServices
 * registers them as singletons, so requests share one instance of each and whatever it holds in
 * memory. MapBattleKitServices works on the built app: it migrates the tables, then adds the
 * routes. ServicesStartup runs when the host starts, loads the clan roster and starts the change
 * feed. A new service with tables and routes needs a registration, a Migrate call and a Map call
 * here.
 */
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Services.Ads;
using BattleKit.Backend.Services.Analytics;
using BattleKit.Backend.Services.Config;
using BattleKit.Backend.Services.Documents;
using BattleKit.Backend.Services.Identity;
using BattleKit.Backend.Services.Messaging;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Backend.Services.SignIn;
using BattleKit.Backend.Services.Storage;
using BattleKit.Backend.Services.Store;
using BattleKit.Backend.Services.Streams;
using BattleKit.Backend.Storage;

namespace BattleKit.Backend.Services;

/// <summary>
/// The service stand-ins the client libraries talk to: realtime database with live listeners, document store,
/// storage, remote configuration, push messages, anonymous sign-in, analytics, and the sign-in, store and ad
/// stand-ins. All routes live under "/services/".
/// </summary>
public static class BattleKitServices
{
    public static IServiceCollection AddBattleKitServices(this IServiceCollection services, BackendSettings settings)
    {
        _ = settings;
        // The factory runs once, when the settings are first resolved. A missing configuration
        // section leaves the defaults of ServicesSettings in place.
        services.AddSingleton(sp =>
        {
            var s = new ServicesSettings();
            sp.GetRequiredService<IConfiguration>().GetSection(ServicesSettings.SectionName).Bind(s);
            return s;
        });
        services.AddSingleton<ISessionUsers, SessionUsers>();
        services.AddSingleton<ServiceAuth>();
        services.AddSingleton<ClanRoster>();
        // Hands out the ClanRoster registered above. Registering the type again under the
        // interface would create a second roster, and LoadAsync at startup would fill only the
        // first.
        services.AddSingleton<IClanRoster>(sp => sp.GetRequiredService<ClanRoster>());
        services.AddSingleton<IMergeRecords, AccountMergeRecords>();
        services.AddSingleton<StreamRegistry>();
        services.AddSingleton<RealtimeRules>();
        services.AddSingleton<RealtimeService>();
        services.AddSingleton<DocumentStore>();
        services.AddSingleton<StorageService>();
        services.AddSingleton<RemoteConfigService>();
        services.AddSingleton<AnalyticsSink>();
        services.AddSingleton<PushService>();
        services.AddSingleton<SignInStandIn>();
        services.AddSingleton<StoreReceipts>();
        services.AddSingleton<StoreStandIn>();
        services.AddSingleton<AdsStandIn>();
        services.AddSingleton<Translation.TranslationStandIn>();
        services.AddHostedService<ServicesStartup>();
        return services;
    }

    public static WebApplication MapBattleKitServices(this WebApplication app)
    {
        var store = app.Services.GetRequiredService<BackendStore>();
        // Open event streams would hold the shutdown until its time-out; end them first.
        var streams = app.Services.GetRequiredService<StreamRegistry>();
        app.Lifetime.ApplicationStopping.Register(streams.Dispose);
        // Tables come before anything that uses them: the startup service and the routes run only
        // once the host does. AdsStandIn has no line here because it keeps its ads in memory.
        store.Migrate(ServiceAuth.Module, ServiceAuth.Schema);
        store.Migrate(ClanRoster.Module, ClanRoster.Schema);
        store.Migrate(TreeStore.Module, TreeStore.Schema);
        store.Migrate(DocumentStore.Module, DocumentStore.Schema);
        store.Migrate(StorageService.Module, StorageService.Schema);
        store.Migrate(RemoteConfigService.Module, RemoteConfigService.Schema);
        store.Migrate(AnalyticsSink.Module, AnalyticsSink.Schema);
        store.Migrate(PushService.Module, PushService.Schema);
        store.Migrate(SignInStandIn.Module, SignInStandIn.Schema);
        store.Migrate(StoreStandIn.Module, StoreStandIn.Schema);

        // DateTimeOffset takes a DateTime of unspecified kind as local time, so the milliseconds
        // are right only as long as UtcNow carries the kind Utc.
        app.MapGet("/services/time", (BattleKit.Backend.Time.BackendClock clock) =>
            ServiceResults.JsonText("{\"now\":" + new DateTimeOffset(clock.UtcNow).ToUnixTimeMilliseconds() + "}"));
        app.MapPost("/services/auth/anonymous", async (HttpContext http, ServiceAuth auth) =>
        {
            var (uid, token, anonymous) = await auth.SignInAnonymouslyAsync(http.Request).ConfigureAwait(false);
            return ServiceResults.JsonText("{\"uid\":\"" + uid + "\",\"token\":\"" + token + "\",\"anonymous\":" +
                (anonymous ? "true" : "false") + "}");
        });
        RealtimeRoutes.Map(app);
        DocumentRoutes.Map(app);
        StorageRoutes.Map(app);
        RemoteConfigService.Map(app);
        AnalyticsSink.Map(app);
        PushRoutes.Map(app);
        SignInStandIn.Map(app);
        StoreRoutes.Map(app);
        AdsStandIn.Map(app);
        Translation.TranslationStandIn.Map(app);
        return app;
    }

    /// <summary>
    /// Loads what the services keep in memory before the first request is served, then listens to what other
    /// instances on the same database change (every service that follows them has subscribed by then).
    /// </summary>
    private sealed class ServicesStartup(ClanRoster roster, BackendStore store, RealtimeService realtime, PushService push,
        Accounts.SessionService sessions) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            await roster.LoadAsync().ConfigureAwait(false);
            // Naming both as constructor parameters makes the container build them before the feed
            // starts; the discard only marks the parameters as used.
            _ = (realtime, push);
            // Comes before Start, so the session service is already following the feed when the
            // first change arrives.
            sessions.FollowFeed();
            store.Feed.Start();
            // Waits until the feed reports that it is listening. After 60 seconds WaitAsync throws
            // a TimeoutException, so the host fails to start instead of serving without news from
            // other instances.
            await store.Feed.Listening.WaitAsync(TimeSpan.FromSeconds(60), cancellationToken).ConfigureAwait(false);
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
