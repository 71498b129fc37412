using System.Globalization;
using BattleKit.Platform.Rendering;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

// Applying the game constants and merging the scheduled events into the record.
public partial class GameManager
{
    public const string DataConfigurationItem = "GameEngine_DataConfiguration";

    /// <summary>Applies the game constants; runs again at every application-data reload.</summary>
    public void OnApplicationDataInitialize()
    {
        var engine = KestroEngine.instance;
        if (engine?.GetApplicationDataItem<DataConfiguration>(DataConfigurationItem) is { } constants)
        {
            dataConfiguration = constants;
        }
        DataHolder.Instance().Init();
        var key = dataConfiguration.GetKey();
        if (key != dataKey && GameSeams.UI is { HasEventPanel: true } ui)
        {
            ui.MarkEventPanelReload();
        }
        dataKey = key;
        if (GameSeams.Home is { } home)
        {
            var incremental = DataHolder.Instance().gameConfigurations?.Incremental ?? 0;
            home.SetDataVersion(ApplicationVersion() + "_" + incremental.ToString(CultureInfo.InvariantCulture));
        }
        UpdateGameEvent();
        GameSeams.Home?.CheckButtons();
        isMaintenance = dataConfiguration.isMaintenance;
        ShowUpdateLog(engine);
        CheckSupportedVersion();
        isApplicationDataLoaded = true;
    }

    private void ShowUpdateLog(KestroEngine? engine)
    {
        var url = dataConfiguration.updateLogUrl ?? "";
        if (!dataConfiguration.isOnUpdateLog || myPlayer.level <= 2 || url == updateLogUrl || engine is null)
        {
            return;
        }
        updateLogUrl = url;
        if (!FromBackendInUse(url, engine.ApiUrl))
        {
            // The picture is the backend's own; any other address is not fetched.
            Runtime.Log.Warning("game", "The update-log picture is not on the backend in use; it is not shown.");
            return;
        }
        engine.LoadImage(url, picture =>
        {
            if (picture is not null && GameSeams.UI is { } ui)
            {
                ui.OnUpdateLog(Utils.instance?.CreateSprite(picture) ?? new Sprite(Texture.FromImage(picture)));
            }
        });
    }

    /// <summary>True for an http or https address on the same scheme, host and port as the backend's API.</summary>
    public static bool FromBackendInUse(string url, string apiUrl) =>
        Uri.TryCreate(url, UriKind.Absolute, out var picture) && Uri.TryCreate(apiUrl, UriKind.Absolute, out var api)
        && picture.Scheme is "http" or "https"
        && Uri.Compare(picture, api, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    private void CheckSupportedVersion()
    {
        if (!dataConfiguration.NeedsUpdate(ApplicationVersion()))
        {
            return;
        }
        var popup = KestroManager.instance?.OnNotificationPopup(UnsupportedVersionDialog);
        popup?.okButton?.OnClick.AddListener(() => DeviceServices.For(Runtime).Device?.OpenUrl(storePageUrl));
    }

    /// <summary>Merges the scheduled events of the constants into the record and trims the event and season lists.</summary>
    public void UpdateGameEvent()
    {
        myPlayer.playerEvents ??= [];
        myPlayer.playerSeasons ??= [];
        var eventRows = DataHolder.GameEvents()?.GetDataCount() ?? 0;
        foreach (var config in dataConfiguration.eventConfigurations ?? [])
        {
            if (config is null)
            {
                continue;
            }
            var matched = false;
            foreach (var playerEvent in myPlayer.playerEvents.Where(e => e != null && e.eventId == config.eventId))
            {
                CopySchedule(config, playerEvent);
                matched = true;
            }
            if (matched || config.gameEventId >= eventRows)
            {
                continue;
            }
            var added = new PlayerEvent { eventId = config.eventId };
            CopySchedule(config, added);
            if (added.gameEventResetType != GameEventResetType.Non)
            {
                added.runningNumber = PeriodRunningNumber(added.startDate, added.gameEventResetType);
            }
            myPlayer.playerEvents.Add(added);
            SetNotification(NotificationType.Event);
        }
        if (myPlayer.playerEvents.Count > MaxPlayerEvents)
        {
            myPlayer.playerEvents.RemoveAt(0);
        }
        if (myPlayer.playerSeasons.Count > MaxPlayerSeasons)
        {
            myPlayer.playerSeasons.RemoveAt(0);
        }
        var season = GetPlayerSeason();
        if (!season.isResetAchivement)
        {
            var rows = DataHolder.Achivements()?.GetDataCount() ?? 0;
            foreach (var achivement in myPlayer.playerAchivements ?? [])
            {
                if (achivement != null && achivement.achivementId >= 0 && achivement.achivementId < rows
                    && DataHolder.Achivement(achivement.achivementId).achivementType == AchivementType.Trophy)
                {
                    achivement.level = 0;
                    achivement.rewardState = RewardState.None;
                }
            }
            season.isResetAchivement = true;
        }
        if (GameSeams.UI is { HasEventPanel: true } ui)
        {
            ui.ReloadEventPanel();
        }
        if (GameSeams.Clans is { } clans)
        {
            clans.isActivityLoaded = true;
        }
        GameSeams.UI?.OnActivityClanDataComplete();
    }

    private static void CopySchedule(EventConfiguration config, PlayerEvent target)
    {
        target.startDate = config.startDate;
        target.endDate = config.endDate;
        target.isAvailable = config.isAvailable;
        target.gameEventId = config.gameEventId;
        target.gameEventType = config.gameEventType;
        target.gameEventResetType = config.gameEventResetType;
    }

    /// <summary>The running number of the period a resetting event is in: the start day moved on by whole periods.</summary>
    public static int PeriodRunningNumber(string startDate, GameEventResetType resetType)
    {
        var start = ApiUtils.StringToTime(startDate ?? "");
        if (start == DateTime.MinValue)
        {
            start = ServerNow.Utc();
        }
        start = start.ToUniversalTime();
        var days = (ServerNow.Utc().Date - start.Date).Days;
        days = resetType switch
        {
            GameEventResetType.Weekly => days / 7 * 7,
            GameEventResetType.Monthly => days / 30 * 30,
            _ => days,
        };
        return ApiUtils.TimeToRunningNumber(start.AddDays(days));
    }
}
