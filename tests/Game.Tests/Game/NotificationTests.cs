/*
 * Checks which reminders the notification manager hands to the device when the game loses focus,
 * and that regaining focus withdraws them. Each test shapes the player record, drives focus and
 * the clock through the headless runner, then compares two views: the manager's map from reminder
 * name to id, and the device's map from id to scheduled notification. The constructor marks the
 * game as loaded and steps the runner before a test body runs, so the manager is already set up by
 * then.
 */
using BattleKit.Platform.Services.Notifications;
using KestroApi;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Reminders on the device stand-in as the game loses and regains focus, on a device seven hours east of UTC.</summary>
public sealed class NotificationTests : IDisposable
{
    readonly OfflineGame _world = new();
    readonly NotificationManager _manager;

    public NotificationTests()
    {
        // Set before the manager exists, because the channel test expects the two steps below to
        // be enough for registration, and that waits for a loaded player.
        _world.Game.isLoad = true;
        _manager = _world.Runtime.CreateObject("NotificationManager").AddComponent<NotificationManager>();
        _world.Runner.Step(2, 0.05f);
    }

    public void Dispose() => _world.Dispose();

    LocalNotifications Device => _manager.Device;

    PlayerData P => _world.P;

    /// <summary>
    /// Goes from name to id to device entry, so the lookup fails the test if the manager has no id
    /// for the name or the device no longer holds that id.
    /// </summary>
    LocalNotification Scheduled(string name) => Device.Scheduled[_manager.notificationIdentifiers[name]];

    /// <summary>Arena 1, two chests unlocking (and one that is not), a free-chest timer, no free-coin timer.</summary>
    (PlayerChest A, PlayerChest B) Player()
    {
        P.arenaId = 1;
        P.isNotification = true;
        P.playerChests = [];
        var a = _world.Game.AddChest(1, 3);
        var b = _world.Game.AddChest(1, 1);
        // Added to the list directly and left Locked, so it has no unlock under way and must not
        // lead to a reminder; the expected names leave out Chest99.
        P.playerChests.Add(new PlayerChest { realId = 99, chestId = 2, state = ChestState.Locked });
        P.GetPlayerTime(NotificationManager.FreeChestName, 3600f).OnReset();
        // Without this timer no free-coin reminder is due, which keeps the expected set at four:
        // two chests, the free chest and the return reminder.
        P.playerTimes.RemoveAll(t => t.actionName == GameManager.ArenaFreeCoinTimer);
        return (a, b);
    }

    [Fact]
    public void The_channel_is_registered_once_the_player_is_loaded()
    {
        Assert.Equal([new NotificationChannel("kestro_notification", "Default Channel", "Generic notifications", 4)], Device.Channels);
    }

    [Fact]
    public void Losing_focus_schedules_the_chests_the_free_chest_and_the_return_reminder_with_their_texts()
    {
        var (a, b) = Player();

        _world.Runner.Focus(false);

        var chestA = "Chest" + a.realId;
        var chestB = "Chest" + b.realId;
        Assert.Equal([chestA, chestB, "FreeChest", "Return Player"], _manager.notificationIdentifiers.Keys);
        Assert.Equal(4, Device.Scheduled.Count);
        var arena = DataHolder.Arena(1).GetName(0);
        Assert.Equal(new LocalNotification(DataHolder.Chest(3).GetName(0), arena + ".Your chest is ready to open!", ApiUtils.StringToTime(a.time.nextTime), "kestro_notification"), Scheduled(chestA));
        Assert.Equal(new LocalNotification(DataHolder.Chest(1).GetName(0), arena + ".Your chest is ready to open!", ApiUtils.StringToTime(b.time.nextTime), "kestro_notification"), Scheduled(chestB));
        Assert.Equal(("Free chest", ".Your free chest is ready. Come and get it!"), (Scheduled("FreeChest").Title, Scheduled("FreeChest").Text));
        // The 3600-second timer puts this one hour ahead on the UTC clock, while the return
        // reminder below is compared in device-local time. The tolerance covers small clock
        // differences.
        Assert.Equal(_world.Runtime.Clock.UtcNow.AddHours(1), Scheduled("FreeChest").FireTime, TimeSpan.FromSeconds(1));
        var back = Scheduled("Return Player");
        Assert.Equal(("We miss you!", ".Your army is waiting. Come back and fight!"), (back.Title, back.Text));
        // Device-local wall time two days on: 09:00 UTC is 16:00 at UTC+7.
        Assert.Equal(new DateTime(2026, 12, 29, 16, 0, 0), back.FireTime, TimeSpan.FromSeconds(1));
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Local, back.FireTime.Kind);
    }

    [Fact]
    public void A_second_loss_updates_the_reminders_in_place_and_focus_cancels_them_all()
    {
        Player();
        _world.Runner.Focus(false);
        // A copy, because the manager goes on changing its own map; holding the same object would
        // make the later comparisons pass whatever happened.
        var ids = _manager.notificationIdentifiers.ToDictionary();

        _world.Runner.AdvanceClock(TimeSpan.FromMinutes(10));
        _world.Runner.Focus(false);
        Assert.Equal(ids, _manager.notificationIdentifiers);
        Assert.Equal(4, Device.Scheduled.Count);
        // The return reminder is counted from the latest loss of focus, so ten minutes on the
        // clock move it from 16:00 to 16:10 under the same id.
        Assert.Equal(new DateTime(2026, 12, 29, 16, 10, 0), Scheduled("Return Player").FireTime, TimeSpan.FromSeconds(1));

        _world.Runner.Focus(true);
        Assert.Empty(Device.Scheduled);
        Assert.True(_manager.isApplicationOnFocus);

        // The ids kept from before are gone from the device: the next loss sends fresh ones.
        _world.Runner.Focus(false);
        Assert.Equal(4, Device.Scheduled.Count);
        Assert.All(ids, pair => Assert.NotEqual(pair.Value, _manager.notificationIdentifiers[pair.Key]));
        // Both sides must hold the same ids: none left over on the device, and none known to the
        // manager but missing there.
        Assert.Equal(_manager.notificationIdentifiers.Values.Order(), Device.Scheduled.Keys);
    }

    [Fact]
    public void A_reminder_fires_when_its_time_comes_and_the_device_keeps_a_record_of_it()
    {
        Player();
        _world.Runner.Focus(false);

        // One minute past the 3600-second free-chest timer, but far short of the two days of the
        // return reminder.
        _world.Runner.AdvanceClock(TimeSpan.FromMinutes(61));
        var fired = Device.Fired;
        Assert.Contains(fired, f => f.Notification.Title == "Free chest");
        Assert.DoesNotContain(fired, f => f.Notification.Title == "We miss you!");
        Assert.Equal(NotificationStatus.Delivered, Device.GetStatus(_manager.notificationIdentifiers["FreeChest"]));

        // A fired reminder is sent again at the next loss.
        var old = _manager.notificationIdentifiers["FreeChest"];
        // Restarts the timer so that its time lies ahead again; the next loss then has something
        // to schedule under a new id.
        P.GetPlayerTime(NotificationManager.FreeChestName)!.OnReset();
        _world.Runner.Focus(false);
        Assert.NotEqual(old, _manager.notificationIdentifiers["FreeChest"]);
        Assert.Equal(NotificationStatus.Scheduled, Device.GetStatus(_manager.notificationIdentifiers["FreeChest"]));
        Assert.Equal(NotificationStatus.Unknown, Device.GetStatus(old));
    }

    [Fact]
    public void With_reminders_turned_off_or_nothing_to_remind_of_nothing_is_scheduled()
    {
        Player();
        P.isNotification = false;
        _world.Runner.Focus(false);
        Assert.Empty(Device.Scheduled);

        // Regaining focus first means the second half starts from a fresh loss, this time with
        // reminders on but no arena, chests or timers.
        _world.Runner.Focus(true);
        P.isNotification = true;
        P.arenaId = 0;
        P.playerChests = [];
        P.playerTimes = [];
        _world.Runner.Focus(false);
        Assert.Empty(Device.Scheduled);
    }

    [Fact]
    public void The_free_coins_are_reminded_of_while_their_timer_exists_and_nothing_is_scheduled_in_the_game()
    {
        P.arenaId = 0;
        P.playerChests = [];
        P.playerTimes = [];
        P.GetPlayerTime(GameManager.ArenaFreeCoinTimer, 600f).OnReset();

        // The home screen's call while the player is in the game has no effect.
        _manager.LoadNotification();
        Assert.Empty(Device.Scheduled);

        _world.Runner.Focus(false);
        // The return reminder is missing too: with arena 0 and no chests it is left out even
        // though another reminder goes out.
        Assert.Equal(["FreeCoin"], _manager.notificationIdentifiers.Keys);
        Assert.Equal(("Free coins", ".Your coins are ready to collect!"), (Scheduled("FreeCoin").Title, Scheduled("FreeCoin").Text));
    }

    [Fact]
    public void A_reminder_that_cannot_be_built_or_sent_is_skipped_and_the_others_still_go_out()
    {
        var (a, _) = Player();
        // A time that cannot be parsed breaks this one reminder. The other chest, the free chest
        // and the return reminder make up the three still scheduled, and the failure is logged
        // under the chest's name.
        a.time.nextTime = "not a time";
        _world.Runner.Focus(false);
        Assert.DoesNotContain("Chest" + a.realId, _manager.notificationIdentifiers.Keys);
        Assert.Equal(3, Device.Scheduled.Count);
        Assert.Contains(_world.Runner.LogSink.Entries, e => e.Message.Contains("Chest" + a.realId, StringComparison.Ordinal));

        _world.Runner.Focus(true);
        Device.Enabled = false;
        _world.Runner.Focus(false);
        Assert.Empty(Device.Scheduled);
    }

    [Fact]
    public void A_reminder_received_while_the_game_is_in_front_is_taken_away()
    {
        Player();
        _world.Runner.Focus(false);
        var id = _manager.notificationIdentifiers["FreeChest"];
        _manager.OnNotificationReceived(id);
        Assert.Equal(NotificationStatus.Scheduled, Device.GetStatus(id));

        // The flag is set by hand because Focus(true) would cancel the reminders itself and hide
        // what OnNotificationReceived does. The same call with the game out of focus has just left
        // the reminder alone.
        _manager.isApplicationOnFocus = true;
        _manager.OnNotificationReceived(id);
        Assert.Equal(NotificationStatus.Unknown, Device.GetStatus(id));
    }
}
