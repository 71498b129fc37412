using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Logging;
using Kestro.Models.Application;

namespace KestroSDK.Client.Adaptors;

/// <summary>
/// Arena battle starts and finishes for the analytics service; a log sink here (no such service on this machine).
/// The player's stage in an arena comes from the game, which sets <see cref="ArenaStage"/>.
/// </summary>
public sealed class AppMetricaAdaptor
{

    bool _isInitialized = true;

    public List<AnalyticsReport> reports = [];

    /// <summary>The player's current stage in an arena (the game state manager's lookup).</summary>
    Func<int, int> arenaStage = _ => 0;

    public static Func<int, int> ArenaStage { get => GetInstance().arenaStage; set => GetInstance().arenaStage = value; }

    public static AppMetricaAdaptor GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own AppMetricaAdaptor, made on first use.</summary>
    public static AppMetricaAdaptor For(Runtime runtime) => runtime.Services.GetOrAdd(() => new AppMetricaAdaptor());


    public bool IsInitialized => _isInitialized;

    public void Initialize() => _isInitialized = true;

    public void OnEvent(KestroEventType type, string eventDetail, string eventValue)
    {
        int arena = 0, stage = 0;
        string name;
        switch (type)
        {
            case KestroEventType.WinArena:
                var cut = (eventDetail ?? "").IndexOf('_');
                if (cut >= 0)
                {
                    arena = ReadInt(eventDetail![(cut + 1)..]);
                    stage = arenaStage(arena);
                }
                name = "level_finish";
                break;
            case KestroEventType.StartMatch:
                arena = ReadInt(eventDetail);
                stage = ReadInt(eventValue);
                name = "level_start";
                break;
            default:
                return;
        }
        var number = (stage + 10 * arena).ToString(CultureInfo.InvariantCulture);
        var parameters = new Dictionary<string, string>
        {
            ["level_number"] = number,
            ["level_name"] = "Arena_" + arena.ToString(CultureInfo.InvariantCulture) + "_" + stage.ToString(CultureInfo.InvariantCulture),
            ["level_count"] = number,
            ["level_type"] = "Arena",
        };
        reports.Add(new AnalyticsReport(name, parameters));
        GameLog.Info("AppMetrica " + name + " " + parameters["level_name"]);
    }

    static int ReadInt(string? text) =>
        !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
