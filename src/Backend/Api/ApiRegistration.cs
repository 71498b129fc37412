/*
 * Sets up the game API in two steps: AddBattleKitApi fills the service container before the
 * application is built, and MapBattleKitApi then prepares the database and maps the routes on the
 * built application. The container must also supply BackendSettings, BackendStore and
 * BackendPaths, which are resolved here. Posted operations go to ApiEndpoint, which finds their
 * handlers in the ApiOperations table assembled here. A new module with tables and operations
 * needs both its Register call and its migration.
 */
using BattleKit.Backend.Accounts;
using BattleKit.Backend.AppData;
using BattleKit.Backend.Clans;
using BattleKit.Backend.Counters;
using BattleKit.Backend.Events;
using BattleKit.Backend.Files;
using BattleKit.Backend.GiftCodes;
using BattleKit.Backend.History;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Mail;
using BattleKit.Backend.Operators;
using BattleKit.Backend.Storage;
using BattleKit.Backend.TimeCheck;
using BattleKit.Backend.Users;

namespace BattleKit.Backend.Api;

/// <summary>Wiring of the game API: its services, its tables and its routes.</summary>
public static class ApiRegistration
{
    /// <summary>The prefix of the client's default ApiUrl; the API answers with and without it.</summary>
    public const string PortalPrefix = "/portal/api";

    public static IServiceCollection AddBattleKitApi(this IServiceCollection services)
    {
        // Built by a factory because the constructor takes the secret key itself, which is known
        // only once the settings can be resolved.
        services.AddSingleton(sp => new FieldCipher(sp.GetRequiredService<BackendSettings>().ApplicationSecretKey));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<MailStore>();
        services.AddSingleton<OperatorCredential>();
        services.AddSingleton<RetriedWrites>();
        services.AddSingleton<ApplicationDataService>();
        services.AddSingleton<TimeCheckState>();
        services.AddSingleton<RequestLog>();
        services.AddClans();
        // The factory runs once, when ApiOperations is first resolved, so a name registered twice
        // throws then and not while services are being added. The table is a plain dictionary, so
        // later additions belong before requests are served.
        services.AddSingleton(_ =>
        {
            var ops = new ApiOperations();
            LoginOperations.Register(ops);
            UserDataOperations.Register(ops);
            PublicUserOperations.Register(ops);
            ApplicationDataOperations.Register(ops);
            TimeCheckRoutes.Register(ops);
            UploadOperations.Register(ops);
            EventOperations.Register(ops);
            LeaderboardOperations.Register(ops);
            MailOperations.Register(ops);
            GiftCodeOperations.Register(ops);
            HistoryOperations.Register(ops);
            CounterOperations.Register(ops);
            ClanModule.Register(ops);
            return ops;
        });
        return services;
    }

    /// <summary>First segments of the server's own routes: the game API's catch-all never answers them.</summary>
    private static bool IsReserved(string segment) =>
        segment is ControlSegment or "services" or "files" or "builds" or "healthz" or "portal" or "materials";

    /// <summary>
    /// Must stay a constant, since the pattern in IsReserved accepts only compile-time values.
    /// </summary>
    public const string ControlSegment = "control";

    /// <summary>
    /// Sends a bare 404 with no envelope, unlike ApiEndpoint, which reports its errors with HTTP
    /// 200.
    /// </summary>
    private static Task NotFoundAsync(HttpContext http)
    {
        http.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    /// <summary>Migrates the API's tables, loads operator files and maps the routes.</summary>
    public static WebApplication MapBattleKitApi(this WebApplication app)
    {
        // The migrations come before the gift code seeding, which is given the same store, and
        // before any route is mapped, so no handler meets a missing table.
        var store = app.Services.GetRequiredService<BackendStore>();
        store.Migrate(LeaderboardStore.Module, LeaderboardStore.Steps);
        store.Migrate(HistoryOperations.Module, HistoryOperations.Steps);
        store.Migrate(MailStore.Module, MailStore.Steps);
        store.Migrate(GiftCodeOperations.Module, GiftCodeOperations.Steps);
        store.Migrate(EventOperations.Module, EventOperations.Steps);
        store.Migrate(CounterOperations.Module, CounterOperations.Steps);
        store.Migrate(ApplicationDataService.Module, ApplicationDataService.Steps);
        store.Migrate(UploadOperations.Module, UploadOperations.Steps);
        ClanModule.Migrate(store);
        store.Migrate(Matches.MatchRules.Module, Matches.MatchRules.Steps);
        store.Migrate(Quotas.RateLimiter.Module, Quotas.RateLimiter.Steps);
        store.Migrate(Quotas.QuotaCounter.Module, Quotas.QuotaCounter.Steps);
        store.Migrate(Accounts.SignInTokenUses.Module, Accounts.SignInTokenUses.Steps);
        store.Migrate(RetriedWrites.Module, RetriedWrites.Steps);
        store.Migrate(GuessGuard.Module, GuessGuard.Steps);

        var paths = app.Services.GetRequiredService<BackendPaths>();
        var assets = app.Services.GetRequiredService<ApplicationDataService>().AssetsDirectory;
        var codes = Path.Combine(paths.DataDirectory, "giftcodes.json");
        // A giftcodes.json in the data directory wins over the one under the assets' Backend
        // directory. The assets path is passed on without checking that the file exists, and null
        // is passed when there is no assets directory either.
        GiftCodeOperations.Seed(store, File.Exists(codes) ? codes : assets is null ? null : Path.Combine(assets, "Backend", "giftcodes.json"));
        // Resolved only so that the singleton is constructed at start-up instead of at its first
        // use.
        _ = app.Services.GetRequiredService<OperatorCredential>();

        app.MapGet("/healthz", () => "ok");
        // This pattern matches any two-segment POST, so a path such as /files/x that no more
        // specific route takes would otherwise be read as application key "files". The reserved
        // names are matched case-sensitively: "Files" goes on to ApiEndpoint and is judged as an
        // application key.
        app.MapPost("/{applicationKey}/{apiName}", (HttpContext http, string applicationKey, string apiName) =>
            IsReserved(applicationKey) ? NotFoundAsync(http) : ApiEndpoint.HandleAsync(http, applicationKey, apiName));
        // Needs no reserved check, because the literal prefix already keeps these four-segment
        // paths apart from the server's two-segment ones.
        app.MapPost(PortalPrefix + "/{applicationKey}/{apiName}", (HttpContext http, string applicationKey, string apiName) =>
            ApiEndpoint.HandleAsync(http, applicationKey, apiName));
        ApplicationDataOperations.MapRoutes(app);
        Portal.AdminPortal.Map(app);
        UploadOperations.MapRoutes(app);
        TimeCheckRoutes.MapRoutes(app);
        return app;
    }
}
