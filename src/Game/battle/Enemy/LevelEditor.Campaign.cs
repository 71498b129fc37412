using BattleKit.Platform;

namespace BattleKit;

public partial class LevelEditor
{
    /// <summary>Campaign: the enemy's budget and rate by arena, stage and difficulty; the card AI plays the stage's group.</summary>
    private void LoadCampaign()
    {
        var game = (Runtime.Services.TryGet<GameManager>() is { } gm && gm.IsAlive() ? gm : null);
        stage = game?.GetArenaStage(arenaId, (int)hardType) ?? BattleManager.instance?.rules.GetArenaStage(arenaId) ?? 0;
        var numbers = CampaignSetup.For(arenaId, stage, hardType);
        maxMana = mana = numbers.maxMana;
        manaRate = numbers.manaRate;
        level = numbers.level;
        var groups = CampaignGroups();
        for (var i = 0; i < groups.Count; i++)
        {
            (groups[i].stageObject as BattleKit.Platform.GameObject)?.SetActive(i == stage);
        }
        if (stage >= 0 && stage < groups.Count)
        {
            FillPools(groups[stage].cardIds);
        }
        currentId = GetRandomCard();
    }

    // A scene without its own groups plays the stages of its arena in the design data.
    private List<CardGroup> CampaignGroups()
    {
        if (cardGroups.Count > 0)
        {
            return cardGroups;
        }
        var arenas = DataHolder.Arenas()?.arenas;
        if (arenas is null || arenas.Length == 0)
        {
            return cardGroups;
        }
        var arena = DataHolder.Arena(Math.Max(0, arenaId));
        return [.. arena.arenaLevels.Select(l => new CardGroup { cardIds = l.cardIds })];
    }

    /// <summary>
    /// Common, Rare and Epic cards go to their pool and the uniform one; Legends are bosses; Immortals are bosses too
    /// where a mode leads with them (dragon stages, saga), else they are not played.
    /// </summary>
    private void FillPools(IEnumerable<int> cardIds, bool immortalsAsBosses = false)
    {
        var count = DataHolder.Cards()?.cards.Length ?? 0;
        foreach (var id in cardIds)
        {
            if (id < 0 || id >= count)
            {
                continue;
            }
            switch (DataHolder.Card(id).rareType)
            {
                case RareType.Common:
                    commons.Add(id);
                    units.Add(id);
                    break;
                case RareType.Rare:
                    rares.Add(id);
                    units.Add(id);
                    break;
                case RareType.Epic:
                    epics.Add(id);
                    units.Add(id);
                    break;
                case RareType.Legend:
                    bosses.Add(id);
                    break;
                default:
                    if (immortalsAsBosses)
                    {
                        bosses.Add(id);
                    }
                    break;
            }
        }
    }
}
