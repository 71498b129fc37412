using System.Globalization;

namespace BattleKit;

/// <summary>The battle display's title, its stage line and whether the difficulty badge shows.</summary>
/// <param name="Stage">Null hides the stage line; "" shows it empty.</param>
public readonly record struct BattleTitle(string? Title, string? Stage, bool Badge);

/// <summary>What the battle display writes at the top, mode by mode.</summary>
public static class BattleTitles
{
    public const int StageWord = 146, CampWord = 147, LevelWord = 34, WaveWord = 164, TrophyWord = 159;

    // Proper names of three modes, shown as they are in every language.
    public const string SagaTitle = "Naga Clan", ClanWarTitle = "Clan War", DragonTitle = "Storm Valley";

    /// <summary>
    /// The title and stage line of a battle of <paramref name="mode"/>. <paramref name="language"/> is the player's
    /// language; <paramref name="china"/> picks the China edition's language 2 for arena names. League and Test
    /// keep the scene's texts (null title and stage). <paramref name="eventLevel"/> is the event's level set-up.
    /// </summary>
    public static BattleTitle For(ArenaType mode, GameManager game, int arenaId, int wave, GameEvent? gameEvent, int eventLevel, int language, bool china)
    {
        string Dialog(int id) => game.GetDialog(id);
        string Number(int n) => n.ToString(CultureInfo.CurrentCulture);
        switch (mode)
        {
            case ArenaType.Campaign:
                return new(ArenaName(arenaId, china), Dialog(StageWord) + " " + Number(game.GetArenaStage(arenaId, (int)game.hardType) + 1), true);
            case ArenaType.Camp:
                return new(ArenaName(arenaId, china) + " " + Dialog(CampWord), null, true);
            case ArenaType.Boss:
                return new(CardName(game.dragonId, language), Dialog(LevelWord) + " " + Number(game.GetPlayerBoss().level + 1), false);
            case ArenaType.Endless:
                return new(Dialog(WaveWord) + " " + Number(wave + 1), null, true);
            case ArenaType.Trophy:
                return new(Dialog(TrophyWord), "", false);
            case ArenaType.Event when gameEvent is not null:
                var name = gameEvent.languageItem is { Length: > 0 } items ? items[Math.Clamp(language, 0, items.Length - 1)].Name : "";
                return gameEvent.eventScoreType == EventScoreType.Damage || gameEvent.battleType == BattleType.PVP
                    ? new(name, "", false)
                    : new(name, Dialog(LevelWord) + " " + Number(eventLevel + 1), true);
            case ArenaType.Saga:
                return new(SagaTitle, Dialog(LevelWord) + " " + Number(game.GetPlayerSagaLevel() + 1), true);
            case ArenaType.ClanWar:
                return new(ClanWarTitle, "", false);
            case ArenaType.Dragon:
                return new(DragonTitle, Dialog(LevelWord) + " " + Number(game.GetPlayerDragon().stage + 1), false);
            default:
                return new(null, null, false);
        }
    }

    private static string ArenaName(int arenaId, bool china)
    {
        var items = DataHolder.Arena(arenaId).languageItem;
        return items is { Length: > 0 } ? items[china && items.Length > 2 ? 2 : 0].Name : "";
    }

    private static string CardName(int cardId, int language)
    {
        if (DataHolder.Cards() is not { } table || cardId < 0 || cardId >= table.cards.Length)
        {
            return "";
        }
        var items = table.cards[cardId].languageItem;
        return items is { Length: > 0 } ? items[Math.Clamp(language, 0, items.Length - 1)].Name : "";
    }
}
