namespace BattleKit.Backend.Api;

/// <summary>Wiring of the game API routes.</summary>
public static class ApiRegistration
{
    public static IServiceCollection AddBattleKitApi(this IServiceCollection services) => services;

    public static WebApplication MapBattleKitApi(this WebApplication app)
    {
        app.MapGet("/healthz", () => "ok");
        return app;
    }
}
