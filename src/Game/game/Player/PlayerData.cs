/*
 * Holds the player's progress as one saved object and offers lookups over its timers and
 * tutorials. Field initializers and the constructor give a new record its starting values. The
 * lookups scan lists from the front, skip null entries and accept a missing list, and those that
 * create on a miss add the new entry to the record, so a later save includes it. They return the
 * stored objects, not copies, so changing a result changes the record. NotificationManager and
 * PlayerInfo read their input from here.
 */
using Kestro.Models;
using Kestro.Models.Attributes;

namespace BattleKit;

/// <summary>
/// The player's whole progress, saved whole as the user-data row "&lt;ApplicationKey&gt;_PlayerData". The fields
/// are the stored keys, in this order; five of them are also kept as rows of their own.
/// </summary>
public class PlayerData : BaseModel
{
    public int saveVersion;
    public string userId = "";
    [ExtractField]
    public string playerName = "";
    public string title = "";
    public int avatarId;
    public List<int> avatarIds = [];
    public List<int> titleIds = [];
    public int languageId;
    /// <summary>
    /// NotificationManager schedules no reminders while this is false.
    /// </summary>
    public bool isNotification = true;
    public bool isRate;
    public float freeCoinCollected;
    public int freeChestCollected;
    public string lastSaveTime = "";
    public int wellPlay = 100;
    [ExtractField]
    public int coin;
    [ExtractField]
    public string version = "";
    [ExtractField]
    public string originalVersion = "";
    [ExtractField]
    public int diamond;
    public int leagueId;
    public int blocked;
    public bool haveAd = true;
    public int totalWin;
    public int win;
    public int lose;
    /// <summary>
    /// The reminder to come back is scheduled only when this is above 0.
    /// </summary>
    public int arenaId;
    public string stageId = "";
    public int currentFarmLevel = 1;
    public int level;
    public int collectedCoin;
    public int collectedDiamond;
    public int giftCodeDiamond;
    public int unitCount = 1;
    public int itemCount;
    public float playTime;
    public int exp;
    public int chestOpen;
    public int upgradeCard;
    public int upgradeItem;
    public int adDisplayed;
    public int tradeCount;
    public int campaignBattle;
    public string lastResetTime = "";
    public int[] totalDay = new int[3];
    public List<PlayerItem> playerItems = [];
    public List<PlayerCard> playerCards = [];
    public List<int> playerEmoticons = [];
    /// <summary>
    /// Entries are found by actionName rather than by position, so the order carries no meaning
    /// except that the first of two equal names wins.
    /// </summary>
    public List<PlayerTime> playerTimes = [];
    public List<PlayerDeck> playerCardDecks = [];
    public List<PlayerDeck> playerItemDecks = [];
    public PlayerDeck playerTowerDecks = new();
    public PlayerDeck playerEmoticonDecks = new();
    public List<PlayerChest> playerChests = [];
    public List<PlayerArena> playerArenas = [];
    public List<PlayerBoss> playerBosses = [];
    public PlayerDragon playerDragon = new();
    public List<PlayerEvent> playerEvents = [];
    public List<PlayerSeason> playerSeasons = [];
    public List<PlayerQuest> playerQuests = [];
    public List<PlayerTutorial> playerTutorials = [];
    public PlayerSaga playerSaga = new();
    public PlayerTower playerTowers = new();
    public PlayerClan playerClan = new();
    public List<PlayerMail> playerMails = [];
    public int[] endless = new int[4];
    public int todayEndlessMatch;
    public List<int> opponentUnits = [];
    public PlayerUnitDeck playerUnitDeck = new();
    public PlayerUnitDeck sagaDeck = new();
    public PlayerUnitDeck towerDeck = new();
    public PlayerUnitDeck trophyDefenseDeck = new();
    public List<PlayerPurchaseOffer> playerPurchaseOffers = [];
    public int offerId;
    public int vip;
    public int todayAd;
    public string adTime = "";
    public int campId = -1;
    /// <summary>
    /// Matched against PlayerDeck.deckId in playerCardDecks when PlayerInfo builds the attack deck,
    /// so it is an id and not a list index.
    /// </summary>
    public int deckCardId;
    public int deckItemId;
    public int realItemId;
    public int realChestId;
    public int questId;
    public int questNumber;
    public int totalQuestNumber;
    public List<PlayerDailyDeal> dailyDealCardIds = [];
    public List<PlayerDailyDeal> dailyDealItemIds = [];
    public List<PlayerDailyDeal> dailyDealEmoticonIds = [];
    public List<PlayerDailyDeal> playerCombos = [];
    public List<PlayerAchivement> playerAchivements = [];
    public PlayerDailyDeal dailyDealEmoticonCombo = new();
    public PlayerDailyDeal dailyDealItemCombo2 = new();
    public List<PlayerDeck> attackCardDecks = [];
    public List<PlayerDeck> attackItemDecks = [];
    public PlayerUnitDeck defenseCardDeck = new();
    public List<int> usedDecks = [];
    public List<PlayerLeagueInfo> playerLeagueInfos = [];

    /// <summary>The number of campaign arenas a new record holds.</summary>
    public const int ArenaCount = 13;

    /// <summary>
    /// Seeds one PlayerArena per id from 0 to 12, so in a new record an arena's list position
    /// equals its arenaId. Changing ArenaCount affects only records built afterwards through this
    /// loop.
    /// </summary>
    public PlayerData()
    {
        for (var id = 0; id < ArenaCount; id++)
        {
            playerArenas.Add(new PlayerArena(id));
        }
    }

    /// <summary>Coins; a negative value is stored as 0.</summary>
    public int Coin
    {
        get => coin;
        // Only the property clamps; writing the coin field directly can store a negative value.
        // With coin at 30, Coin -= 50 computes -20 and stores 0, so a price must be checked before
        // it is subtracted. Diamond works the same way.
        set => coin = Math.Max(0, value);
    }

    /// <summary>Diamonds; a negative value is stored as 0.</summary>
    public int Diamond
    {
        get => diamond;
        set => diamond = Math.Max(0, value);
    }

    /// <summary>The named timer, its duration set to the one given; a missing one is added, already over.</summary>
    public PlayerTime GetPlayerTime(string name, float duration)
    {
        playerTimes ??= [];
        var timer = GetPlayerTime(name);
        if (timer is not null)
        {
            // Only the duration changes here; the rest of the existing timer, such as its
            // nextTime, is left alone.
            timer.duration = duration;
            return timer;
        }
        timer = new PlayerTime(name, duration);
        playerTimes.Add(timer);
        return timer;
    }

    /// <summary>
    /// Only reads: gives null when the list is missing or no entry has the name, and adds nothing.
    /// NotificationManager relies on that null to skip a reminder, so use the overload with a
    /// duration when a timer must exist.
    /// </summary>
    public PlayerTime? GetPlayerTime(string name) => playerTimes?.FirstOrDefault(t => t != null && t.actionName == name);

    /// <summary>
    /// Marks each entry of the type, duplicates included, but does not add one. For a type without
    /// an entry nothing is recorded; GetPlayerTutorial creates the entry first.
    /// </summary>
    public void CompleteTutorial(TutorialType type)
    {
        foreach (var tutorial in (playerTutorials ?? []).Where(t => t != null && t.tutorialType == type))
        {
            tutorial.isDone = true;
        }
    }

    public PlayerTutorial GetPlayerTutorial(TutorialType type)
    {
        playerTutorials ??= [];
        var found = playerTutorials.FirstOrDefault(t => t != null && t.tutorialType == type);
        if (found is null)
        {
            // A created entry starts at step 0, not done and locked, because PlayerTutorial's own
            // defaults apply.
            found = new PlayerTutorial { tutorialType = type };
            playerTutorials.Add(found);
        }
        return found;
    }
}
