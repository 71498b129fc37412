using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// Developer scene for the battle display of one mode: a player with a fixed deck and item deck and, for the
/// modes against another player, a sample opponent; then the battle scene itself, without going home.
/// </summary>
public sealed class BattleHudShowcase : Component
{
    /// <summary>The battle scene to open.</summary>
    public string scene = "Arena0";

    /// <summary>The ladder or clan-war battle kind: 0 attack, 1 revenge, 2 placing the defence.</summary>
    public int trophyType;

    protected override void Awake() => Runtime.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        while (GameManager.instance is null)
        {
            yield return null;
        }
        var game = GameManager.instance;
        // When the game's start-up runs, let it load its own player first; the sample replaces it afterwards.
        if (Runtime.Services.TryGet<IStartProgress>() is { } start)
        {
            while (start.IsLoadingDesignData || !game.isLoad)
            {
                yield return null;
            }
        }
        else if (DataHolder.Dialogs() is null)
        {
            ServicesShowcase.LoadPackagedDesignData(Runtime);
        }
        SetUpPlayer(game.myPlayer, "100002", "Player", 4);
        game.opponent = new PlayerData();
        SetUpPlayer(game.opponent, "100077", "<b>Rival</b>", 7);
        game.opponent.avatarId = 3;
        game.trophyType = (TrophyType)trophyType;
        game.isLoad = true;
        while (KestroManager.instance is not { isLoad: true })
        {
            yield return null;
        }
        Runtime.Scenes.Load(scene);
    }

    private static void SetUpPlayer(PlayerData player, string userId, string name, int level)
    {
        player.userId = userId;
        player.playerName = name;
        player.level = level;
        player.arenaId = 0;
        player.playerArenas = [new PlayerArena(0)];
        foreach (var type in Enum.GetValues<TutorialType>())
        {
            var tutorial = player.GetPlayerTutorial(type);
            tutorial.isDone = true;
            tutorial.isLock = false;
        }
        var deck = BattlePlayShowcase.FixedDeck();
        player.playerCards = [.. deck.Select((id, i) => new PlayerCard { realId = i + 1, cardId = id, level = 3, number = 1 })];
        player.deckCardId = 0;
        player.playerCardDecks = [new PlayerDeck { deckId = 0, cards = [.. deck] }];
        var items = FixedItems();
        player.playerItems = [.. items.Select(id => new PlayerItem { itemId = id, level = 2, number = 1 })];
        player.deckItemId = 0;
        player.playerItemDecks = [new PlayerDeck { deckId = 0, cards = [.. items] }];
    }

    /// <summary>The first four available stones with a cooldown.</summary>
    public static IReadOnlyList<int> FixedItems()
    {
        var items = DataHolder.Items()?.items ?? [];
        return [.. Enumerable.Range(0, items.Length).Where(i => items[i].isAvailable && items[i].itemType == ItemType.Stone && items[i].coolDown > 0).Take(4)];
    }
}
