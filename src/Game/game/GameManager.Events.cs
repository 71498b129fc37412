using System.Globalization;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

// Timed game events: the player's record per event, the backend's shared object of an event (a boss's health
// that every participant wears down), the event board, and the level an event battle moves.
public partial class GameManager
{
    /// <summary>The record of that event, made (with the event badge) when missing; not saved here.</summary>
    public PlayerEvent GetPlayerEvent(int eventId)
    {
        myPlayer.playerEvents ??= [];
        var record = myPlayer.playerEvents.FirstOrDefault(e => e != null && e.eventId == eventId);
        if (record is not null)
        {
            return record;
        }
        record = new PlayerEvent { eventId = eventId };
        myPlayer.playerEvents.Add(record);
        SetNotification(NotificationType.Event);
        return record;
    }

    /// <summary>The selected event's record; null while no event is selected.</summary>
    public PlayerEvent? GetPlayerEvent() => eventId == -1 ? null : GetPlayerEvent(eventId);

    /// <summary>A fresh object of that event; a boss kept on the backend proposes its full health at the player's event level.</summary>
    public EventObject NewEventObject(PlayerEvent playerEvent)
    {
        var clans = GameSeams.Clans;
        var o = new EventObject
        {
            event_id = playerEvent.eventId,
            event_type = playerEvent.gameEventType,
            running_number = playerEvent.runningNumber,
            clan_id = playerEvent.gameEventType == GameEventType.Clan && clans?.HaveClan() == true ? myPlayer.playerClan?.clanID ?? "0" : "0",
        };
        if (EventRow(playerEvent) is not { saveBossHealthToServer: true, bosses.Length: > 0 } row)
        {
            return o;
        }
        var card = DataHolder.Card(row.bosses[0]);
        var unit = DataHolder.Unit(card.unitId);
        var stats = new BattleStat();
        stats.Clone(unit.stats);
        if (row.isLevelUp && row.hardCycle != 0)
        {
            stats.AddLevel(playerEvent.level / row.hardCycle, unit.levelStats);
        }
        o.object_point = (int)stats.GetValue(StatValueType.Health);
        return o;
    }

    public EventObject? NewEventObject() => Selected("NewEventObject") is { } p ? NewEventObject(p) : null;

    /// <summary>The cached object of that event, else a fresh one (which is not cached).</summary>
    public EventObject EventObject(PlayerEvent playerEvent) =>
        eventObjects.FirstOrDefault(o => o.event_id == playerEvent.eventId) ?? NewEventObject(playerEvent);

    /// <summary>Fetches the event's object from the backend (which makes it from ours when it has none) and caches it.</summary>
    public void GetEventObject(PlayerEvent playerEvent, Action<EventObject>? onDone, Action? onFailure)
    {
        if (KestroEngine.instance is not { } engine)
        {
            onFailure?.Invoke();
            return;
        }
        engine.GetGameEventObject(NewEventObject(playerEvent), r =>
        {
            if (r is null)
            {
                onFailure?.Invoke();
                return;
            }
            var at = eventObjects.FindIndex(o => o.event_id == r.event_id);
            if (at >= 0)
            {
                eventObjects[at] = r;
            }
            else
            {
                eventObjects.Add(r);
            }
            onDone?.Invoke(r);
        }, _ => onFailure?.Invoke(), () => onFailure?.Invoke());
    }

    public void GetEventObject(Action<EventObject>? onDone, Action? onFailure)
    {
        if (Selected("GetEventObject") is { } p)
        {
            GetEventObject(p, onDone, onFailure);
        }
        else
        {
            onFailure?.Invoke();
        }
    }

    /// <summary>
    /// Changes the selected event's shared points on the backend (minus the damage dealt). The battle that brings a
    /// clan boss to 0 is told to the clan: two kill counters and a chat line.
    /// </summary>
    public void UpdateEventObject(int delta)
    {
        if (Selected("UpdateEventObject") is not { } p || KestroEngine.instance is not { } engine)
        {
            return;
        }
        engine.UpdateGameEventObjectPoint(EventObject(p), delta, r =>
        {
            if (r is null || GameSeams.Clans is not { } clans || !clans.HaveClan() || p.gameEventType != GameEventType.Clan
                || r.object_point > 0)
            {
                return;
            }
            clans.AddClanStatByFieldType(1, ClanField.number_of_bosses_killed);
            clans.AddClanMemberStatByFieldType(1, ClanMemberField.number_of_bosses_killed);
            clans.SendClanMessage(p.gameEventId.ToString(CultureInfo.InvariantCulture), FBMessageType.EventComplete, "");
        }, null, null);
    }

    /// <summary>After an event battle: a won level, and the battle's points added to the event's board.</summary>
    public void WinEvent(int score, bool isWin)
    {
        if (Selected("WinEvent") is not { } p)
        {
            return;
        }
        var row = EventRow(p);
        var pvp = row?.battleType == BattleType.PVP;
        if (isWin && !pvp && row is { isLevelUp: true })
        {
            p.level++;
        }
        var delta = pvp ? 1 : row?.eventScoreType == EventScoreType.Damage ? score : 1;
        var o = NewEventObject(p);
        o.running_number = 0;
        KestroEngine.AddLeaderBoardInKestro(myPlayer.userId, o, delta, total =>
        {
            p.score = total;
            SavePlayer();
        }, null, null);
        SavePlayer();
    }

    /// <summary>A lost event battle steps the level back where the event says so, never below 0.</summary>
    public void LoseEvent()
    {
        if (Selected("LoseEvent") is not { } p || EventRow(p) is not { isBackLevel: true })
        {
            return;
        }
        p.level = Math.Max(0, p.level - 1);
        SavePlayer();
    }

    public void SetEventReward(int eventId)
    {
        GetPlayerEvent(eventId).isTopPlayerRewarded = true;
        SavePlayer();
    }

    private PlayerEvent? Selected(string operation)
    {
        if (eventId != -1)
        {
            return GetPlayerEvent(eventId);
        }
        Runtime.Log.Warning("game", operation + " without a selected event; nothing changed.");
        return null;
    }

    private static GameEvent? EventRow(PlayerEvent playerEvent) =>
        DataHolder.GameEvents() is { } table && playerEvent.gameEventId >= 0 && playerEvent.gameEventId < table.GetDataCount()
            ? DataHolder.GameEvent(playerEvent.gameEventId) : null;
}
