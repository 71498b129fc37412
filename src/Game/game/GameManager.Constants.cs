/*
 * Takes the loaded game constants into use and brings the player's record into line with them.
 * OnApplicationDataInitialize drives the work: it adopts the constants, sets up the data tables,
 * lets UpdateGameEvent merge the events, then sets the maintenance flag, offers the update-log
 * picture and checks the version. UpdateGameEvent reads row counts, so it follows the table setup.
 * The merge changes the record in memory and does not call SavePlayer itself. ShowUpdateLog
 * finishes in callbacks, which share two remembered addresses with the next check.
 */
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
        // Without an engine or a stored item, the constants already held stay in force and the
        // steps below run with them.
        if (engine?.GetApplicationDataItem<DataConfiguration>(DataConfigurationItem) is { } constants)
        {
            dataConfiguration = constants;
        }
        DataHolder.Instance().Init();
        var key = dataConfiguration.GetKey();
        // The mark has to precede UpdateGameEvent, which calls ReloadEventPanel; an unchanged key
        // leaves the panel unmarked.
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

    // The update-log address being fetched now, so a second check meanwhile starts no second download.
    private string? loadingUpdateLog;

    /// <summary>
    /// Shows the update-log picture from wherever the constants name it (http or https), once per address in a run:
    /// the address counts as shown only when its picture arrived, so one that fails is tried at the next check.
    /// </summary>
    private void ShowUpdateLog(KestroEngine? engine)
    {
        var url = dataConfiguration.updateLogUrl ?? "";
        if (!dataConfiguration.isOnUpdateLog || myPlayer.level <= 2 || url == updateLogUrl || url == loadingUpdateLog || engine is null)
        {
            return;
        }
        // Set before the request because both callbacks clear it; set afterwards, a callback that
        // ran inside LoadImage would leave this address blocked.
        loadingUpdateLog = url;
        engine.LoadImage(url, picture =>
        {
            loadingUpdateLog = null;
            updateLogUrl = url;
            if (GameSeams.UI is { } ui)
            {
                ui.OnUpdateLog(Utils.instance?.CreateSprite(picture) ?? new Sprite(Texture.FromImage(picture)));
            }
        }, () =>
        {
            loadingUpdateLog = null;
            Runtime.Log.Warning("game", "The update-log picture did not load; it is tried again at the next check.");
        });
    }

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
            // Each record with this id gets the new schedule, duplicates included, while its
            // level, score and running number stay.
            foreach (var playerEvent in myPlayer.playerEvents.Where(e => e != null && e.eventId == config.eventId))
            {
                CopySchedule(config, playerEvent);
                matched = true;
            }
            // An event whose row lies past the end of the table is not added, though a record the
            // player already has was still updated above.
            if (matched || config.gameEventId >= eventRows)
            {
                continue;
            }
            var added = new PlayerEvent { eventId = config.eventId };
            CopySchedule(config, added);
            if (added.gameEventResetType != GameEventResetType.Non)
            {
                // A resetting event that is joined late starts in the current period, not in the
                // one of its start date.
                added.runningNumber = PeriodRunningNumber(added.startDate, added.gameEventResetType);
            }
            myPlayer.playerEvents.Add(added);
            SetNotification(NotificationType.Event);
        }
        // One entry goes per call, from the front, where the oldest event sits because new ones
        // are appended; a list two over the limit needs two calls.
        if (myPlayer.playerEvents.Count > MaxPlayerEvents)
        {
            myPlayer.playerEvents.RemoveAt(0);
        }
        if (myPlayer.playerSeasons.Count > MaxPlayerSeasons)
        {
            myPlayer.playerSeasons.RemoveAt(0);
        }
        var season = GetPlayerSeason();
        // The flag lives on the season record, so trophy achievements go back to level 0 once per
        // season and later reloads leave them alone.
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
            // Set before the completion call below, so that a handler reading it finds it true.
            clans.isActivityLoaded = true;
        }
        GameSeams.UI?.OnActivityClanDataComplete();
    }

    /// <summary>
    /// Copies the schedule fields only; eventId is the key the caller matched on, and progress must
    /// survive a reload.
    /// </summary>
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
        // A start that reads as DateTime.MinValue is replaced by the current time, which makes the
        // day difference 0 and gives today's number.
        var start = ApiUtils.StringToTime(startDate ?? "");
        if (start == DateTime.MinValue)
        {
            start = ServerNow.Utc();
        }
        start = start.ToUniversalTime();
        // Comparing dates without the time of day makes a period change at midnight UTC, whatever
        // hour the event started.
        var days = (ServerNow.Utc().Date - start.Date).Days;
        // Integer division drops the unfinished period: 16 days after a weekly start gives 14, and
        // 65 days after a monthly one gives 60, as a month here is 30 days. Other types move on
        // day by day.
        days = resetType switch
        {
            GameEventResetType.Weekly => days / 7 * 7,
            GameEventResetType.Monthly => days / 30 * 30,
            _ => days,
        };
        return ApiUtils.TimeToRunningNumber(start.AddDays(days));
    }
}
