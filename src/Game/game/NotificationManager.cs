using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Services;
using BattleKit.Platform.Services.Notifications;
using KestroApi;

namespace BattleKit;

/// <summary>
/// Reminders on the device while the game is in the background: each unlocking chest, the free chest, the free
/// coins and a call to come back in two days. They are scheduled when the game loses focus and all cancelled
/// when it regains it, so a player in the game never sees one.
/// </summary>
public sealed class NotificationManager : Component
{
    public const string ChannelId = "kestro_notification";
    public const string FreeChestName = "FreeChest";
    public const string FreeCoinName = "FreeCoin";
    public const string ReturnPlayerName = "Return Player";
    public const int ChestReadyDialog = 166;
    public const int FreeChestTitleDialog = 167;
    public const int FreeChestDialog = 168;
    public const int FreeCoinTitleDialog = 169;
    public const int FreeCoinDialog = 170;
    public const int ReturnTitleDialog = 171;
    public const int ReturnDialog = 172;
    public const int ReturnAfterDays = 2;

    public static readonly NotificationChannel Channel = new(ChannelId, "Default Channel", "Generic notifications", 4);

    /// <summary>The first manager that woke up in this runtime; absent before one did.</summary>
    public static NotificationManager? instance => Runtime.RequireCurrent.GetSingleton<NotificationManager>();

    /// <summary>Notification name (for example "FreeChest") → the id the device gave it.</summary>
    [NotSceneField]
    public Dictionary<string, int> notificationIdentifiers = [];

    public bool isApplicationOnFocus = true;

    private bool claimed;

    /// <summary>The device service: the one the host registered, else the runtime's own stand-in.</summary>
    public LocalNotifications Device => Runtime.Services.GetOrAdd(() => new LocalNotifications(Runtime.Clock));

    private GameManager? Game => Runtime.Services.TryGet<GameManager>().OrNull();

    protected override void Awake()
    {
        // Later copies leave the first one in place and stay idle.
        if (Runtime.GetSingleton<NotificationManager>() is null)
        {
            claimed = Runtime.ClaimSingleton(this);
        }
    }

    protected override void Start()
    {
        if (claimed)
        {
            StartRoutine(RegisterWhenLoaded());
        }
    }

    private IEnumerator RegisterWhenLoaded()
    {
        while (Game is not { isLoad: true })
        {
            yield return null;
        }
        Device.RegisterChannel(Channel);
    }

    public void OnApplicationFocus(bool focus)
    {
        if (!claimed)
        {
            return;
        }
        isApplicationOnFocus = focus;
        if (focus)
        {
            Device.CancelAll();
            Runtime.Log.Info("notifications", "in front again: every reminder cancelled");
        }
        else
        {
            LoadNotification();
            var names = notificationIdentifiers.Where(n => Device.GetStatus(n.Value) == NotificationStatus.Scheduled).Select(n => n.Key);
            Runtime.Log.Info("notifications", "in the background: reminders scheduled: " + string.Join(", ", names));
        }
    }

    /// <summary>Schedules (or updates) every reminder the record calls for; nothing while the player turned them off.</summary>
    public void LoadNotification()
    {
        if (Game is not { } game || !game.myPlayer.isNotification)
        {
            return;
        }
        var player = game.myPlayer;
        var language = KestroManager.instance?.currentLanguage ?? 0;
        foreach (var chest in (player.playerChests ?? []).Where(c => c is { state: ChestState.Opening }).ToList())
        {
            Try("Chest" + chest.realId.ToString(CultureInfo.InvariantCulture), () =>
            {
                var end = ApiUtils.StringToTime(chest.time?.nextTime ?? "");
                LogNotification("Chest" + chest.realId.ToString(CultureInfo.InvariantCulture), ChestName(chest.chestId, language),
                    ArenaName(player.arenaId), game.GetDialog(ChestReadyDialog), end);
            });
        }
        Try(FreeChestName, () =>
        {
            if (player.GetPlayerTime(FreeChestName) is { nextTime.Length: > 0 } timer)
            {
                LogNotification(FreeChestName, game.GetDialog(FreeChestTitleDialog), "", game.GetDialog(FreeChestDialog), ApiUtils.StringToTime(timer.nextTime));
            }
        });
        Try(FreeCoinName, () =>
        {
            if (player.GetPlayerTime(GameManager.ArenaFreeCoinTimer) is { } timer)
            {
                LogNotification(FreeCoinName, game.GetDialog(FreeCoinTitleDialog), "", game.GetDialog(FreeCoinDialog), ApiUtils.StringToTime(timer.nextTime));
            }
        });
        Try(ReturnPlayerName, () =>
        {
            if (player.arenaId > 0)
            {
                LogNotification(ReturnPlayerName, game.GetDialog(ReturnTitleDialog), "", game.GetDialog(ReturnDialog),
                    Runtime.Clock.LocalNow().AddDays(ReturnAfterDays));
            }
        });
    }

    /// <summary>Schedules one reminder, or updates it in place while the device still holds it; nothing while the game has focus.</summary>
    public void LogNotification(string name, string title, string subtitle, string description, DateTime fireTime)
    {
        if (isApplicationOnFocus)
        {
            return;
        }
        if (fireTime == DateTime.MinValue)
        {
            throw new ServiceException("invalid_time", $"reminder '{name}' has no time");
        }
        var notification = new LocalNotification(title, subtitle + "." + description, fireTime, ChannelId);
        var device = Device;
        if (notificationIdentifiers.TryGetValue(name, out var id))
        {
            if (device.GetStatus(id) == NotificationStatus.Scheduled)
            {
                device.Update(id, notification);
                return;
            }
            device.Cancel(id);
            var fresh = device.Send(notification);
            notificationIdentifiers.Remove(name);
            notificationIdentifiers[name] = fresh;
            return;
        }
        notificationIdentifiers[name] = device.Send(notification);
    }

    /// <summary>A reminder that arrived while the game is in front is taken away again.</summary>
    public void OnNotificationReceived(int id)
    {
        if (isApplicationOnFocus)
        {
            Device.Cancel(id);
        }
    }

    /// <summary>A reminder that cannot be built or scheduled is skipped; the others still go out.</summary>
    private void Try(string name, Action schedule)
    {
        try
        {
            schedule();
        }
        catch (Exception e) when (e is ServiceException or ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Runtime.Log.Warning("notifications", $"Reminder '{name}' skipped: {e.Message}");
        }
    }

    private static string ChestName(int chestId, int language)
    {
        if (DataHolder.Chests() is not { } table || chestId < 0 || chestId >= table.GetDataCount())
        {
            return "";
        }
        var row = DataHolder.Chest(chestId);
        return row.languageItem is { Length: > 0 } items ? row.GetName(language >= 0 && language < items.Length ? language : 0) : "";
    }

    private static string ArenaName(int arenaId)
    {
        if (DataHolder.Arenas() is not { } table || arenaId < 0 || table.GetDataCount() == 0)
        {
            return "";
        }
        var row = DataHolder.Arena(arenaId);
        return row.languageItem is { Length: > 0 } ? row.GetName(0) : "";
    }
}
