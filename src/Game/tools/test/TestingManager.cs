/*
 * Gives the cheat panel direct edits on the loaded player and the running battle. Player
 * operations go through Live, which is null until the game has loaded, and then do nothing. The
 * panel prepares values in tempPlayerData, and the Set and Save operations carry them or their
 * arguments to the live record and store it. Deck resets, deck removals and the VIP switch change
 * memory only and need SavePlayer afterwards. The Get operations share references with the live
 * record, so scratch edits after them can reach the live player at once.
 */
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The cheat panel's operations: they change the live player or the running battle directly, past the game's rules.
/// Nothing in the game calls them; the panel's buttons do.
/// </summary>
public class TestingManager : Component
{
    /// <summary>Highest level the game knows; cheats clamp to it.</summary>
    public const int LevelCap = 12;

    /// <summary>The scratch record the panel edits; after <see cref="GetData"/> it is the live record itself.</summary>
    [NotSceneField] public PlayerData tempPlayerData = new();

    protected override void Awake()
    {
        // The count takes in this component as well, so two living ones mean another was here
        // first. The newcomer then destroys its own object, and the first survives scene changes.
        if (Runtime.FindObjectsOfType<TestingManager>().Count(m => m.GameObject.IsAlive()) >= 2)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
    }

    static PlayerData? Live => GameManager.instance is { isLoad: true } game ? game.myPlayer : null;

    /// <summary>
    /// Does not check that the player is loaded; callers test Live first.
    /// </summary>
    static void Save() => GameManager.instance?.SavePlayer();

    /// <summary>
    /// 15 becomes 12 and -3 becomes 0.
    /// </summary>
    static int Clamp(int level) => Math.Clamp(level, 0, LevelCap);

    public void GetData()
    {
        // Assigns the reference and copies nothing: from here on, edits to tempPlayerData are
        // edits to the live player, still unsaved.
        if (Live is { } live)
            tempPlayerData = live;
    }

    public void SetCoinsAndDiamonds()
    {
        if (Live is not { } live)
            return;
        // Amounts are taken as they are, without a range check. After GetData both sides are the
        // same record, so only the save has an effect.
        live.coin = tempPlayerData.coin;
        live.diamond = tempPlayerData.diamond;
        Save();
    }

    public void SetPlayerLevel(int level)
    {
        if (Live is not { } live)
            return;
        live.level = Clamp(level);
        Save();
    }

    public void SetPlayerCardsLevel(int level)
    {
        if (Live is not { } live)
            return;
        foreach (var card in live.playerCards)
            card.level = Clamp(level);
        Save();
    }

    public void SetPlayerItemsLevel(int level)
    {
        if (Live is not { } live)
            return;
        foreach (var item in live.playerItems)
            item.level = Clamp(level);
        Save();
    }

    /// <summary>
    /// Merges the scratch cards into the player's by cardId. A card already owned keeps its live
    /// level, and of two scratch cards with one id only the first is added. Added cards are the
    /// same objects as in the scratch list, so later edits there show in the player too.
    /// </summary>
    public void SaveCards(bool clearFirst)
    {
        if (Live is not { } live)
            return;
        if (clearFirst)
            live.playerCards.Clear();
        foreach (var card in tempPlayerData.playerCards.ToArray())
        {
            if (!live.playerCards.Exists(c => c.cardId == card.cardId))
                live.playerCards.Add(card);
        }
        // Has to follow the merge, since ownership is judged by the final list; pruning earlier
        // would drop deck entries for cards about to be added.
        RemoveFromPlayerCardDecks();
        Save();
    }

    /// <summary>Drops unowned cards from the first eight places of every card deck; later places are left alone.</summary>
    public void RemoveFromPlayerCardDecks()
    {
        if (Live is not { } live)
            return;
        foreach (var deck in live.playerCardDecks)
            Prune(deck.cards, 8, id => live.playerCards.Exists(c => c.cardId == id));
    }

    public void SetPlayerWinMatchesThisSeason(int winCount) => SavePlayer();

    /// <summary>
    /// Works as SaveCards does, matching by itemId and pruning the item decks before saving.
    /// </summary>
    public void SaveItems(bool clearFirst)
    {
        if (Live is not { } live)
            return;
        if (clearFirst)
            live.playerItems.Clear();
        foreach (var item in tempPlayerData.playerItems.ToArray())
        {
            if (!live.playerItems.Exists(i => i.itemId == item.itemId))
                live.playerItems.Add(item);
        }
        RemoveFromPlayerItemDecks();
        Save();
    }

    /// <summary>
    /// Checks the first six places, against eight for cards; the deck's cards list holds item ids
    /// here. It does not save by itself.
    /// </summary>
    public void RemoveFromPlayerItemDecks()
    {
        if (Live is not { } live)
            return;
        foreach (var deck in live.playerItemDecks)
            Prune(deck.cards, 6, id => live.playerItems.Exists(i => i.itemId == id));
    }

    /// <summary>
    /// Removes unowned ids in place and keeps the order of the rest. After a removal the index
    /// stays put, because the next entry has moved into that place: [1, 2, 3] without 2 becomes [1,
    /// 3], with 3 checked at index 1. Entries from beyond the limit slide in and are checked too,
    /// so one removal among the first eight brings the ninth under examination. Short or empty
    /// lists end the loop early.
    /// </summary>
    static void Prune(List<int> entries, int examined, Func<int, bool> owned)
    {
        var i = 0;
        while (i < examined && i < entries.Count)
        {
            if (owned(entries[i]))
                i++;
            else
                entries.RemoveAt(i);
        }
    }

    /// <summary>Every enemy unit at zero health; the battle's own rules do the rest. Only while it runs.</summary>
    public void WinBattle()
    {
        if (BattleManager.instance is not { gameState: GameState.Run } battle || battle.GetTeam(2) is not { } enemy)
            return;
        // Loops over a snapshot, so the loop holds even if a unit leaves the team's list when its
        // health reaches zero.
        foreach (var unit in enemy.units.ToArray())
            unit.stats.SetValue(StatValueType.Health, 0);
    }

    public void ResetCardUIs() => SavePlayer();

    public void ResetItemUIs()
    {
    }

    public void GetCurrentPlayerCards()
    {
        if (Live is { } live)
            tempPlayerData.playerCards = live.playerCards;
    }

    public void GetCurrentPlayerItems()
    {
        if (Live is { } live)
            tempPlayerData.playerItems = live.playerItems;
    }

    public void GetCurrentPlayerCardDecks()
    {
        if (Live is { } live)
            tempPlayerData.playerCardDecks = live.playerCardDecks;
    }

    public void GetCurrentPlayerItemDecks()
    {
        if (Live is { } live)
            tempPlayerData.playerItemDecks = live.playerItemDecks;
    }

    /// <summary>
    /// Puts in a new list instead of clearing the old one, so a list shared through
    /// GetCurrentPlayerCards stays whole on the player. After GetData the scratch record is the
    /// live one, and its cards go as well.
    /// </summary>
    public void ResetTempCards() => tempPlayerData.playerCards = [];

    public void ResetTempItems() => tempPlayerData.playerItems = [];

    public void ResetTempCardDecks() => tempPlayerData.playerCardDecks = [];

    public void ResetTempItemDecks() => tempPlayerData.playerItemDecks = [];

    public void ResetPlayerCardDecks()
    {
        if (Live is { } live)
            live.playerCardDecks = [];
    }

    public void ResetPlayerItemDecks()
    {
        if (Live is { } live)
            live.playerItemDecks = [];
    }

    /// <summary>
    /// Takes the first occurrence of the id out of each deck given, and passes over decks without
    /// it.
    /// </summary>
    public void RemoveFromDecks(int id, List<PlayerDeck> decks)
    {
        foreach (var deck in decks)
            deck.cards.Remove(id);
    }

    /// <summary>
    /// Flips the flag in the season record, so a second press restores it.
    /// </summary>
    public void ChangeIsVIP()
    {
        if (Live is null || GameManager.instance is not { } game)
            return;
        var season = game.GetPlayerSeason();
        season.isVip = !season.isVip;
    }

    /// <summary>
    /// The panel's way to store changes made by operations that don't save; before the player is
    /// loaded it does nothing.
    /// </summary>
    public void SavePlayer()
    {
        if (Live is not null)
            Save();
    }

    public void EndSeason()
    {
    }

    public void StartNewSeason()
    {
    }
}
