using System.Globalization;
using BattleKit.Platform;
using Kestro.Models.Application;

namespace BattleKit;

// Held chests with their unlock timers, the two random card draws of the chest opening, and reward grants.
public partial class GameManager
{
    public const int MaxHeldChests = 4;
    public const int LastArenaChest = 5;

    /// <summary>
    /// A held chest, unlocking from now: arena chests open 15 times faster in the first arena and twice as fast
    /// in the second (the player's current arena decides), and a VIP season halves every time again.
    /// </summary>
    public PlayerChest AddChest(int arena, int chestId)
    {
        var chest = new PlayerChest { realId = GetRealChestId(), chestId = chestId, arena = arena, state = ChestState.Opening };
        chest.time = new PlayerTime("Chest" + chest.realId.ToString(CultureInfo.InvariantCulture), (float)UnlockSeconds(chestId));
        chest.time.OnReset();
        myPlayer.playerChests ??= [];
        myPlayer.playerChests.Add(chest);
        SavePlayer();
        return chest;
    }

    /// <summary>How long a chest given now takes to unlock, by the rule above.</summary>
    public double UnlockSeconds(int chestId)
    {
        double seconds = DataHolder.Chest(chestId).openingTime;
        if (chestId <= LastArenaChest)
        {
            if (myPlayer.arenaId == 0)
            {
                seconds /= 15;
            }
            else if (myPlayer.arenaId == 1)
            {
                seconds *= 0.5;
            }
        }
        if (GetPlayerSeason().isVip)
        {
            seconds *= 0.5;
        }
        return seconds;
    }

    public int GetRealChestId() => ++myPlayer.realChestId;

    public bool CanReceiveChest() => (myPlayer.playerChests?.Count ?? 0) < MaxHeldChests;

    /// <summary>Counts the opening and shows the chest-opening panel, which credits the roll and saves.</summary>
    public void OpenChest(PlayerChest chest)
    {
        ReportEvent(KestroEventType.OpenChest, chest.chestId.ToString(CultureInfo.InvariantCulture), EventTargetOption.Kestro);
        myPlayer.chestOpen++;
        GameSeams.UI?.OnChestOpeningPanel(chest);
    }

    public void RemoveChest(PlayerChest chest) => myPlayer.playerChests?.Remove(chest);

    /// <summary>A random available card of that rarity, race and type over the whole table; -1 when none.</summary>
    public int GetRandomCard(RareType rareType, UnitRaceType raceType, CardType cardType, RandomSource? generator = null)
    {
        var count = DataHolder.Cards()?.GetDataCount() ?? 0;
        var candidates = new List<int>();
        for (var id = 0; id < count; id++)
        {
            var row = DataHolder.Card(id);
            if (row.isAvailable && row.rareType == rareType && row.cardType == cardType && DataHolder.Unit(row.unitId).unitRaceType == raceType)
            {
                candidates.Add(id);
            }
        }
        return candidates.Count == 0 ? -1 : candidates[(generator ?? random).Range(0, candidates.Count)];
    }

    /// <summary>
    /// A random card from the card pools of arenas 0 to the given one (an Epic in arena 0 also from arena 1),
    /// leaving out cards held at the top level; -1 when none is left, since card 0 is a real card.
    /// </summary>
    public int GetRandomCard(RareType rareType, int arena, CardType cardType, RandomSource? generator = null)
    {
        var arenas = DataHolder.Arenas()?.GetDataCount() ?? 0;
        var last = arena == 0 && rareType == RareType.Epic ? 1 : arena;
        var kept = new List<int>();
        for (var a = 0; a <= last && a < arenas; a++)
        {
            foreach (var id in DataHolder.Arena(a).cardIds ?? [])
            {
                if (id < 0)
                {
                    continue;
                }
                var row = DataHolder.Card(id);
                if (row.isAvailable && row.rareType == rareType && row.cardType == cardType && !(GetPlayerCard(row.iD) is { level: > 11 }))
                {
                    kept.Add(row.iD);
                }
            }
        }
        return kept.Count == 0 ? -1 : kept[(generator ?? random).Range(0, kept.Count)];
    }

    /// <summary>One battle reward by its type; coins, diamonds and titles are paid by the result panel itself.</summary>
    public void AddReward(int id, RewardType rewardType, int number)
    {
        switch (rewardType)
        {
            case RewardType.Card:
                AddCard(id, number);
                break;
            case RewardType.Item:
                AddItem(id, number);
                break;
            case RewardType.Chest:
                AddChest(myPlayer.arenaId, id);
                break;
            case RewardType.Avatar:
                AddAvatar(id);
                break;
            case RewardType.Emotion:
                AddEmotion(id);
                break;
        }
    }
}
