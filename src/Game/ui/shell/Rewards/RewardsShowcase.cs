using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene: home with a sample player who has a card at the top level (a title on arrival), a card ready
/// to upgrade a few points short of the next level, daily quests and achievements to collect, and the free card
/// waiting, for the mouse to reach the reward popups from home.
/// </summary>
public sealed class RewardsShowcase : Component
{
    /// <summary>The card whose upgrade brings the next level.</summary>
    public const int UpgradeCard = 0;

    public int language = -1;

    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(ShowcaseArrival.ArriveHome(Runtime, language, SetUpPlayer));

    private static IEnumerable<int> UnitCards() =>
        Enumerable.Range(0, DataHolder.Cards()?.GetDataCount() ?? 0)
            .Where(c => DataHolder.Card(c) is { isAvailable: true, cardType: CardType.Unit });

    private static void SetUpPlayer(PlayerData player)
    {
        var game = GameManager.instance!;
        // Titles are looked for on arrival home once the session is ten seconds old.
        game.sectionTime = 11f;
        player.userId = "100001";
        player.playerName = "Showcase";
        player.coin = 6000;
        player.diamond = 48;
        player.level = 3;
        player.arenaId = 3;
        var levels = game.dataConfiguration.expLevelUp;
        player.exp = levels[player.level + 1] - 2;
        var owned = UnitCards().Take(10).ToList();
        player.playerCards = [.. owned.Select((c, i) => new PlayerCard
        {
            cardId = c,
            level = c == owned[^1] ? GameManager.MaxCardLevel : 0,
            number = c == UpgradeCard ? 30 : 1,
            state = ItemState.Have,
        })];
        player.deckCardId = 0;
        player.playerCardDecks = [new PlayerDeck(0) { cards = [.. owned.Take(8)] }];
        player.titleIds = [];
        player.totalWin = 3;
        player.win = 14;
        player.upgradeCard = 43;
        player.playerQuests =
        [
            new PlayerQuest { questId = 1, questState = QuestState.Complete, questType = QuestType.UpgradeCard, hardType = HardType.Hard, lastValue = 40, value = 43, requireValue = 3, chestId = 4 },
            new PlayerQuest { questId = 2, questState = QuestState.Start, questType = QuestType.CastleBoss, hardType = HardType.Easy, arenaId = 1, requireValue = 150, isGreater = false, value = 1000, chestId = 3 },
            new PlayerQuest { questId = 3, questState = QuestState.Start, questType = QuestType.OpenChest, hardType = HardType.Heroic, lastValue = 2, value = 3, requireValue = 4, chestId = 5 },
        ];
        player.playerAchivements = [.. Enumerable.Range(0, DataHolder.Achivements()?.GetDataCount() ?? 0).Select(id => new PlayerAchivement { achivementId = id })];
    }
}
