using System.Globalization;
using BattleKit.Platform;
using Kestro.Models;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

// The record's way to the engine and back: save with its guard, load, the new player, the repair, and the
// caches of other players' records and profiles.
public partial class GameManager
{
    public static readonly System.Collections.Immutable.ImmutableArray<int> StartingCards = [3, 2, 0, 1, 71];
    public const int StartingDiamonds = 10;
    public const int StartingCoins = 100;
    public const int PremiumStartingCoins = 10000;
    public const int ChestsKept = 4;
    public const int RetiredCard = 177;
    public const int RetiredCardReplacement = 165;
    public const int MainBuildingCard = 152;
    public static readonly System.Collections.Immutable.ImmutableArray<int> DefaultEmoticons = [8, 9, 10, 11];
    public const int FriendBonusStampsKept = 100;
    public const int NewerRecordDialog = 484;

    /// <summary>Where a player row that does not parse is kept, byte for byte, before a new record replaces it.</summary>
    public const string PlayerDataBackupKey = "PlayerDataBackup";

    // ---- save ----

    /// <summary>
    /// Hands the whole record and its public profile to the engine, which writes the local file and the backend
    /// on its own schedule. Refused while the record never received diamonds or is behind the last one saved.
    /// </summary>
    public void SavePlayer()
    {
        if (myPlayer is null || myPlayer.saveVersion < saveVersion || myPlayer.collectedDiamond < 1)
        {
            return;
        }
        if (KestroEngine.instance is not { } engine)
        {
            return;
        }
        var user = engine.GetUser();
        myPlayer.lastSaveTime = ApiUtils.TimeToString(Runtime.Clock.UtcNow);
        myPlayer.userId = user.id;
        myPlayer.saveVersion++;
        saveVersion = myPlayer.saveVersion;
        engine.UpdateUserData(myPlayer);
        var info = new PlayerInfo(myPlayer) { is_test_user = user.is_test_user ?? "" };
        engine.UpdateUserData(info);
    }

    // ---- load ----

    public void LoadPlayer(bool isReload = false)
    {
        var engine = KestroEngine.instance;
        var user = engine?.GetUser();
        PlayerData? loaded = null;
        if (user is not null)
        {
            var raw = user.GetUserDataElement(User.TypedRowName<PlayerData>())?.attr_value ?? "";
            if (raw.Length > 0)
            {
                loaded = BaseModel.CreateFromJSON<PlayerData>(raw);
                if (loaded is null)
                {
                    KeepUnreadableRow(user, raw);
                }
            }
        }
        if (loaded is not null)
        {
            myPlayer = loaded;
        }
        else
        {
            LoadNewUser();
        }
        myPlayer.userId = user?.id ?? myPlayer.userId;
        ConvertPlayer();
    }

    /// <summary>
    /// A row that exists but does not parse is kept aside, and the local version goes back to 0, so that the
    /// backend's copy (when it has one) wins at the next login instead of the new record.
    /// </summary>
    private void KeepUnreadableRow(User user, string raw)
    {
        Runtime.Log.Error("game", "the saved player record does not read; kept as " + PlayerDataBackupKey + " and a new record starts");
        DeviceServices.For(Runtime).Store?.SetRaw(PlayerDataBackupKey, raw);
        user.SetUserData(new UserData(nameof(UserBasicData.Version), "0", "KestroEngine"));
    }

    /// <summary>The record of a new player: the starting cards and decks, then the diamonds whose save is the first.</summary>
    public void LoadNewUser()
    {
        var user = KestroEngine.instance?.GetUser();
        myPlayer = new PlayerData
        {
            userId = user?.id ?? "",
            originalVersion = ApplicationVersion(),
            version = ApplicationVersion(),
        };
        // A fresh record starts its own count; a counter left from an earlier record would refuse every save.
        saveVersion = 0;
        AddCard(3, 1);
        AddCardToDeck(2);
        AddCard(2, 1);
        AddCardToDeck(1);
        AddCard(0, 1);
        AddCardToDeck(0);
        AddCard(1, 1);
        AddCardToDeck(3);
        AddCard(71, 1);
        AddCardToDeck(71);
        AddDiamond(StartingDiamonds);
        AddCoin(StartingCoins);
        if (PublishManager.instance is { isPremium: true })
        {
            AddCoin(PremiumStartingCoins);
        }
        SavePlayer();
    }

    // ---- repair ----

    /// <summary>Repairs the loaded record in place, step by step; grants inside it save through their own rules.</summary>
    public void ConvertPlayer()
    {
        var p = myPlayer;
        if (KestroManager.instance is { } services)
        {
            p.languageId = services.currentLanguage;
        }
        p.version = ApplicationVersion();
        CheckRecordVersion(p);
        p.playerTimes ??= [];
        p.playerAchivements ??= [];
        var achivementRows = DataHolder.Achivements()?.GetDataCount() ?? 0;
        for (var id = p.playerAchivements.Count; id < achivementRows; id++)
        {
            if (DataHolder.Achivement(id).isAvailable)
            {
                p.playerAchivements.Add(new PlayerAchivement { achivementId = id });
            }
        }
        saveVersion = p.saveVersion;
        if (p.totalDay is null || p.totalDay.Length < 3)
        {
            p.totalDay = new int[3];
        }
        RepairDifficultyArrays(p);
        p.playerChests ??= [];
        if (p.playerChests.Count > ChestsKept)
        {
            p.playerChests.RemoveRange(ChestsKept, p.playerChests.Count - ChestsKept);
        }
        p.playerItems ??= [];
        p.playerCards ??= [];
        // Without design tables nothing can be judged, and dropping the whole collection would cost the player.
        if (HasDesignData())
        {
            var itemRows = DataHolder.Items()?.GetDataCount() ?? 0;
            p.playerItems.RemoveAll(i => i is null || i.itemId >= itemRows || i.itemId < 0);
            RepairCards(p);
        }
        var owned = p.playerCards.Select(c => c.cardId).ToHashSet();
        foreach (var deck in p.playerCardDecks ??= [])
        {
            deck?.cards?.RemoveAll(id => !owned.Contains(id));
        }
        var ownedItems = p.playerItems.Select(i => i.itemId).ToHashSet();
        foreach (var deck in p.playerItemDecks ??= [])
        {
            deck?.cards?.RemoveAll(id => !ownedItems.Contains(id));
        }
        GameSeams.UI?.DestroyCollectionPanels();
        foreach (var tutorial in p.playerTutorials ??= [])
        {
            if (tutorial != null && !tutorial.isDone && !tutorial.isLock && tutorial.tutorialType != TutorialType.Intro && tutorial.step >= 1)
            {
                tutorial.isDone = true;
            }
        }
        p.playerSaga ??= new PlayerSaga();
        p.playerSaga.timeReceiveds ??= [];
        if (p.playerSaga.timeReceiveds.Count > FriendBonusStampsKept)
        {
            p.playerSaga.timeReceiveds.RemoveRange(0, p.playerSaga.timeReceiveds.Count - FriendBonusStampsKept);
        }
        if (HasDesignData() && !p.playerCards.Any(IsMainBuilding152))
        {
            AddCard(MainBuildingCard, 1);
            AddPlayerCardToTowerDeck(MainBuildingCard);
        }
        p.playerEmoticons ??= [];
        if (p.playerEmoticons.Count == 0)
        {
            foreach (var id in DefaultEmoticons)
            {
                p.playerEmoticons.Add(id);
                AddEmoticonToDeck(id);
            }
        }
        UpdateAvatar();
        UpdateGameEvent();
    }

    private static bool IsMainBuilding152(PlayerCard card)
    {
        if (card is null || card.cardId < 0)
        {
            return false;
        }
        var row = DataHolder.Card(card.cardId);
        return row.iD == MainBuildingCard && row.cardType == CardType.MainBuilding;
    }

    /// <summary>A record made by a newer build than the running one is told once per load, then loads normally.</summary>
    private static void CheckRecordVersion(PlayerData p)
    {
        if (PublishManager.instance is not { } edition)
        {
            return;
        }
        var cut = edition.numberOfCharsToCut;
        if (!TryCutVersion(p.originalVersion, cut, out var original) || !TryCutVersion(p.version, cut, out var running))
        {
            return;
        }
        if (original > running)
        {
            KestroManager.instance?.OnPermissionPopup(NewerRecordDialog);
        }
    }

    private static bool TryCutVersion(string? text, int cut, out decimal value)
    {
        value = 0;
        if (text is null || cut < 0 || text.Length <= cut)
        {
            return false;
        }
        return decimal.TryParse(text[..^cut], NumberStyles.Number, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Every per-difficulty array holds four entries; missing ones take the value of a fresh record.</summary>
    private static void RepairDifficultyArrays(PlayerData p)
    {
        p.playerArenas ??= [];
        foreach (var arena in p.playerArenas)
        {
            if (arena != null)
            {
                arena.hp = PadTo4(arena.hp, 100);
            }
        }
        p.endless = PadTo4(p.endless, 0);
        p.playerSaga ??= new PlayerSaga();
        p.playerSaga.level = PadTo4(p.playerSaga.level, 0);
    }

    private static int[] PadTo4(int[]? values, int fill)
    {
        values ??= [];
        if (values.Length >= 4)
        {
            return values;
        }
        var padded = new int[4];
        Array.Fill(padded, fill);
        values.CopyTo(padded, 0);
        return padded;
    }

    /// <summary>Cards past the table, unavailable or of an enemy race leave the collection; the retired card becomes its replacement.</summary>
    private void RepairCards(PlayerData p)
    {
        var cardRows = DataHolder.Cards()?.GetDataCount() ?? 0;
        foreach (var card in p.playerCards.ToList())
        {
            if (card is null)
            {
                p.playerCards.Remove(card!);
                continue;
            }
            if (!IsDroppedCard(card, cardRows))
            {
                continue;
            }
            if (card.cardId == RetiredCard)
            {
                AddCard(RetiredCardReplacement, card.number);
            }
            p.playerCards.Remove(card);
        }
    }

    private static bool IsDroppedCard(PlayerCard card, int cardRows)
    {
        if (card.cardId >= cardRows || card.cardId < 0)
        {
            return true;
        }
        var row = DataHolder.Card(card.cardId);
        if (!row.isAvailable)
        {
            return true;
        }
        var race = DataHolder.Unit(row.unitId).unitRaceType;
        return race != UnitRaceType.Alliance && !(race == UnitRaceType.None && row.rareType == RareType.Immortal);
    }

    private static bool HasDesignData() => (DataHolder.Cards()?.GetDataCount() ?? 0) > 0 && DataHolder.Items() is not null;

    // ---- other players ----

    public PlayerData GetPlayer() => myPlayer;

    public PlayerData? GetPlayer(string userId)
    {
        if (userId == myPlayer.userId)
        {
            return myPlayer;
        }
        return playerDatas.FirstOrDefault(d => d != null && d.userId == userId);
    }

    /// <summary>The player's own profile is built fresh each time; others come from the cache.</summary>
    public PlayerInfo? GetPlayerInfo(string userId)
    {
        if (userId == myPlayer.userId)
        {
            return new PlayerInfo(myPlayer);
        }
        return playerInfos.FirstOrDefault(i => i != null && i.userId == userId);
    }

    /// <summary>Fetches the profiles of other players; those without a profile row are read from their player row.</summary>
    public void LoadPlayerInfos(string[] userIds)
    {
        var wanted = (userIds ?? []).Where(id => !string.IsNullOrEmpty(id) && id != "0").Distinct().ToList();
        if (wanted.Count == 0 || KestroEngine.instance is not { } engine)
        {
            return;
        }
        engine.GetUserData<PlayerInfo>([.. wanted], pairs =>
        {
            foreach (var (id, info) in pairs)
            {
                if (info is null)
                {
                    continue;
                }
                info.userId = id;
                AddPlayerInfo(info);
                wanted.Remove(id);
            }
            if (wanted.Count == 0)
            {
                return;
            }
            engine.GetUserData<PlayerData>([.. wanted], records =>
            {
                foreach (var (id, record) in records)
                {
                    if (record is null)
                    {
                        continue;
                    }
                    record.userId = id;
                    AddPlayerInfo(new PlayerInfo(record));
                    AddPlayerData(record);
                }
            });
        });
    }

    public void AddPlayerInfo(LeaderBoardItem item)
    {
        if (item?.GetPlayerInfo<PlayerInfo>() is { } info)
        {
            CacheInfo(info);
        }
    }

    public void AddPlayerInfo(ClanMember member)
    {
        if (member?.GetPlayerInfo<PlayerInfo>() is { } info)
        {
            CacheInfo(info);
        }
    }

    public void AddPlayerInfo(PlayerInfo info)
    {
        if (info is null)
        {
            return;
        }
        CacheInfo(info);
        GameSeams.UI?.RefreshProfilePanels(info);
    }

    public void AddPlayerData(PlayerData data)
    {
        if (data is null)
        {
            return;
        }
        var index = playerDatas.FindIndex(d => d != null && d.userId == data.userId);
        if (index >= 0)
        {
            playerDatas.RemoveAt(index);
        }
        playerDatas.Add(data);
    }

    private void CacheInfo(PlayerInfo info)
    {
        var index = playerInfos.FindIndex(i => i != null && i.userId == info.userId);
        if (index >= 0)
        {
            playerInfos.RemoveAt(index);
        }
        playerInfos.Add(info);
    }
}
