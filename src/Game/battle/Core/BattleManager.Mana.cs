/*
 * Keeps team 1's mana and its cap through a battle. StartMana sets both from the arena type and
 * rules, RegenerateMana then adds to the mana by elapsed time, and UseItem and ResetItem replace
 * and restore the rate or cap. Items without a mana effect go to a team's units instead. The
 * limited zone's marker is also shown, moved and hidden here.
 */
namespace BattleKit;

// The player's mana: the start values per mode, regeneration with the cap's doubling, and the battle items.
public partial class BattleManager
{
    private void StartMana()
    {
        var team1 = GetTeam(1)!;
        // Half of the cap as it stood before the switch; this remains the start value for an arena
        // type without a case below.
        team1.mana = maxMana * 0.5f;
        var r = rules;
        switch (arenaType)
        {
            case ArenaType.Trophy or ArenaType.ClanWar:
                {
                    var cap = arenaType == ArenaType.Trophy ? r.GetMaxTrophyMana() : r.GetMaxClanWarMana();
                    maxMana = cap;
                    // With trophyType 2, a stored defence starts at 0 and otherwise the cap is
                    // exceeded by 10: a cap of 100 starts at 110. The clamp in RegenerateMana does
                    // not cut that, as these modes return before it.
                    team1.mana = r.trophyType != 2 ? cap : r.HasStoredDefence(arenaType) ? 0 : cap + 10;
                    break;
                }
            case ArenaType.Saga:
                maxMana = r.GetMaxTrophyMana();
                team1.mana = maxMana;
                originalMaxMana = maxMana * 0.5f;
                mana = maxMana;
                break;
            // Must stay above the plain Event case, which matches every event.
            case ArenaType.Event when gameEvent is { isFixMana: true } e:
                maxMana = r.GetPlayerMaxMana(e.maxMana) + (e.saveRemainMana ? r.GetEventSavedMana(r.eventId) : 0);
                team1.mana = maxMana;
                // Halved because RegenerateMana later sets the cap to twice this value: a cap of
                // 200 stores 100 and comes back as 200 instead of growing to 400.
                originalMaxMana = maxMana * 0.5f;
                mana = maxMana;
                manaRate = e.canUseManaRateItem ? r.GetItemManaRate() : 0;
                break;
            case ArenaType.Event:
                maxMana = r.GetPlayerMaxMana();
                team1.mana = maxMana * 0.5f;
                mana = maxMana * 0.5f;
                break;
            case ArenaType.Dragon:
                maxMana = r.GetDragonMana();
                team1.mana = maxMana;
                manaRate = 0;
                break;
            case ArenaType.Test:
                maxMana = 100;
                team1.mana = 100;
                if (GetTeam(2) is { } team2)
                {
                    team2.mana = 100;
                }
                break;
        }
    }

    /// <summary>Whether the player's mana grows in this battle.</summary>
    public bool Regenerates() => arenaType switch
    {
        ArenaType.Trophy or ArenaType.Saga or ArenaType.ClanWar or ArenaType.Dragon => false,
        ArenaType.Event when gameEvent is { isFixMana: true, canUseManaRateItem: false } => false,
        _ => true,
    };

    private void RegenerateMana(float dt)
    {
        if (!Regenerates() || GetTeam(1) is not { } team1)
        {
            return;
        }
        team1.mana += manaRate * dt;
        if (gameTime > 30f)
        {
            // Computed from originalMaxMana rather than from maxMana, so repeating it on every
            // call past 30 keeps the cap at double instead of doubling it again.
            maxMana = originalMaxMana * 2;
        }
        if (team1.mana > maxMana)
        {
            team1.mana = maxMana;
        }
    }

    private static float ItemGameValue(BattleItem item, StatGameType type)
    {
        var row = DataHolder.Item(item.itemId);
        // An item lacking the stat yields 0, which callers read as not having that effect.
        return row.gameStatList.GetStat(type) is null ? 0 : row.gameStatList.GetValue(type, row.levelGameStataList, item.level);
    }

    /// <summary>The item's combat block at the owner's level.</summary>
    public static BattleStat ItemBlock(Item row, int level)
    {
        var block = new BattleStat();
        block.Clone(row.stats);
        block.AddLevel(level, row.levelStats);
        return block;
    }

    public void UseItem(BattleItem item)
    {
        // The first effect found ends the call: rate, then cap, then units. The new rate replaces
        // the old one, so an item worth 2 on a player rate of 1 gives 3 however often it is used.
        if (ItemGameValue(item, StatGameType.MPS) is var mps and > 0)
        {
            manaRate = mps + rules.GetPlayerManaRate();
            return;
        }
        if (ItemGameValue(item, StatGameType.Mana) is var cap and > 0)
        {
            maxMana = cap + rules.GetPlayerMaxMana();
            return;
        }
        var row = DataHolder.Item(item.itemId);
        var team = row.allianceType switch
        {
            UnitAllianceType.Alliance => GetTeam(1),
            UnitAllianceType.Enemy => GetTeam(2),
            _ => null,
        };
        if (team is null)
        {
            return;
        }
        var heals = ItemBlock(row, item.level).GetValue(StatValueType.Health) != 0;
        // Loops over a copy, so the team's unit list may change during ApplyItem without breaking
        // the loop.
        foreach (var unit in team.units.ToArray())
        {
            // An item with a health value applies on every use; any other skips units that already
            // list its id.
            if (heals || !unit.itemIds.Contains(item.itemId))
            {
                unit.ApplyItem(item);
            }
        }
    }

    /// <summary>
    /// Puts back the player's own rate or cap from the rules. Current mana and effects already
    /// applied to units are left alone.
    /// </summary>
    public void ResetItem(BattleItem item)
    {
        if (ItemGameValue(item, StatGameType.MPS) > 0)
        {
            manaRate = rules.GetPlayerManaRate();
        }
        if (ItemGameValue(item, StatGameType.Mana) > 0)
        {
            maxMana = rules.GetPlayerMaxMana();
        }
    }

    public void OnLimitedZone(System.Numerics.Vector3 position)
    {
        if (limitedZone is null)
        {
            return;
        }
        limitedZone.SetActive(true);
        var p = limitedZone.Transform.Position;
        // Only X follows the given position; the zone keeps its own Y and Z.
        limitedZone.Transform.Position = p with { X = position.X };
    }

    public void OffLimitedZone() => limitedZone?.SetActive(false);
}
