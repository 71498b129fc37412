using System.Globalization;
using Kestro.Models.Users;

namespace BattleKit;

// Texts of the game's enumerations, languages and nations, trade amounts, leaderboard caches, clan-war decks
// and league records, the current offer and the shop's running number.
public partial class GameManager
{
    public const int NoInternetDialog = 125;

    public string GetRareTypeText(RareType type) => DialogOf(type switch
    {
        RareType.Common => 50,
        RareType.Rare => 51,
        RareType.Epic => 52,
        RareType.Legend => 53,
        RareType.Immortal => 190,
        _ => -1,
    });

    public string GetMovementTypeText(UnitMovementType type) => DialogOf(type switch
    {
        UnitMovementType.All => 56,
        UnitMovementType.Melee => 57,
        UnitMovementType.Ranger => 58,
        UnitMovementType.Magic => 59,
        UnitMovementType.Fly => 60,
        UnitMovementType.Bulding => 61,
        UnitMovementType.MainBuilding => 62,
        UnitMovementType.Spell => 63,
        _ => -1,
    });

    public string GetTargetTypeText(SkillTargetType type) => DialogOf(type switch
    {
        SkillTargetType.Air => 55,
        SkillTargetType.Ground => 54,
        SkillTargetType.All => 56,
        _ => -1,
    });

    public string GetHardTypeText(HardType type) => DialogOf(type switch
    {
        HardType.Easy => 21,
        HardType.Hard => 22,
        HardType.Heroic => 23,
        HardType.Legend => 53,
        _ => -1,
    });

    public string GetCardFilterTypeText(CardFilter filter) => DialogOf(filter switch
    {
        CardFilter.Rarity => 37,
        CardFilter.Rarity_Descending => 89,
        CardFilter.Mana => 90,
        CardFilter.Level => 34,
        CardFilter.Arena => 91,
        _ => -1,
    });

    /// <summary>The clan role's text; the role names compare exactly.</summary>
    public string GetRoleText(string role) => GetDialog(role switch
    {
        "owner" or "Leader" => 379,
        "Coleader" => 380,
        _ => 381,
    });

    public string GetUnitAllicanceTypeText(UnitAllianceType type) => type switch
    {
        UnitAllianceType.Self => GetDialog(480),
        UnitAllianceType.All => GetDialog(483),
        UnitAllianceType.Alliance => GetDialog(481),
        UnitAllianceType.Enemy => GetDialog(482),
        _ => ((int)type).ToString(CultureInfo.InvariantCulture),
    };

    public string GetStatText(StatValueType type) => type.ToString();

    /// <summary>The first enabled language whose name contains the text; -1 when none.</summary>
    public int GetLanguageIndexbyName(string text)
    {
        var languages = DataHolder.Languages();
        var count = languages?.GetDataCount() ?? 0;
        for (var i = 0; i < count; i++)
        {
            if (languages!.GetName(i).Contains(text ?? "", StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public int GetNationIndexByName(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) ? index : 0;

    public string GetNationName(string text) => DataHolder.Nation(text);

    /// <summary>True when the device can reach the network; otherwise the player is told (dialog 125).</summary>
    public bool CheckInternetConnection()
    {
        if (DeviceServices.For(Runtime).Http is not { Online: false })
        {
            return true;
        }
        GameSeams.UI?.OnMessagePopup(NoInternetDialog);
        return false;
    }

    public int GetAmountRequireTradeCards(RareType rareType) => tradeCardAmountRequire[Math.Clamp((int)rareType, 0, tradeCardAmountRequire.Length - 1)];

    // ---- leaderboard caches ----

    public List<LeaderBoardItem>? GetLeaderBoardItems(string key) => leaderBoards.TryGetValue(key, out var list) ? list : null;

    public void SetLeaderBoardItems(string key, List<LeaderBoardItem> list)
    {
        leaderBoards[key] = list;
        SetLeaderBoardReload(key, false);
    }

    public void SetLeaderBoardReload(string key, bool isReload) => leaderBoardReloads[key] = isReload;

    /// <summary>True when the board must be fetched again; a key without a flag always must.</summary>
    public bool IsLeadBoardReload(string key) => !leaderBoardReloads.TryGetValue(key, out var flag) || flag;

    // ---- clan-war decks ----

    public PlayerDeck GetPlayerClanWarAttackCardDeck() => GetPlayerClanWarAttackCardDeck(currentClanWarDeckId);

    public PlayerDeck GetPlayerClanWarAttackCardDeck(int deckId) => FindOrAdd(myPlayer.attackCardDecks ??= [], deckId);

    public PlayerDeck GetPlayerClanWarAttackItemDeck() => GetPlayerClanWarAttackItemDeck(currentClanWarDeckId);

    public PlayerDeck GetPlayerClanWarAttackItemDeck(int deckId) => FindOrAdd(myPlayer.attackItemDecks ??= [], deckId);

    public void AddCardToDefenceDeck(PlayerCard card)
    {
        myPlayer.defenseCardDeck ??= new PlayerUnitDeck();
        (myPlayer.defenseCardDeck.cards ??= []).Add(card);
    }

    // ---- league records ----

    /// <summary>
    /// The record of the current clan-war league season, added (not saved) when missing. Before the clan manager
    /// has loaded the league there is none: the call is logged and answers null.
    /// </summary>
    public PlayerLeagueInfo? GetPlayerLeagueInfo()
    {
        if (GameSeams.Clans is not { currentLeague: { } league } clans)
        {
            Runtime.Log.Warning("game", "the clan-war league is not loaded yet; no league record");
            return null;
        }
        myPlayer.playerLeagueInfos ??= [];
        var found = myPlayer.playerLeagueInfos.FirstOrDefault(i => i != null && i.seasonId == league.season_id);
        if (found is not null)
        {
            return found;
        }
        var info = new PlayerLeagueInfo
        {
            seasonId = league.season_id,
            leagueId = clans.currentSeason?.current_clan_league_id ?? "",
            leagueRank = league.rank,
        };
        AddPlayerLeagueInfo(info);
        return info;
    }

    /// <summary>Appends a league record, dropping the oldest first when more than ten are held.</summary>
    public void AddPlayerLeagueInfo(PlayerLeagueInfo info)
    {
        myPlayer.playerLeagueInfos ??= [];
        if (myPlayer.playerLeagueInfos.Count > 10)
        {
            myPlayer.playerLeagueInfos.RemoveAt(0);
        }
        myPlayer.playerLeagueInfos.Add(info);
    }

    /// <summary>A clan-war reward step collected; the record stays Ready while another reached step is untaken.</summary>
    public void AddClanWarRewardId(int id)
    {
        if (GetPlayerLeagueInfo() is not { } info)
        {
            return;
        }
        info.AddRewardId(id);
        GameSeams.UI?.LoadClanWarRewardAnimator();
        SavePlayer();
    }

    public void SetClanWarLeagueReward()
    {
        if (GetPlayerLeagueInfo() is not { } info)
        {
            return;
        }
        info.isEndSeasonReward = true;
        SavePlayer();
    }

    public PlayerPurchaseOffer? GetPlayerPurchaseOffer()
    {
        var offers = myPlayer.playerPurchaseOffers ?? [];
        return myPlayer.offerId >= 0 && myPlayer.offerId < offers.Count ? offers[myPlayer.offerId] : null;
    }

    public int GetShopId() => shopId++;

    private string DialogOf(int id) => id < 0 ? "" : GetDialog(id);
}
