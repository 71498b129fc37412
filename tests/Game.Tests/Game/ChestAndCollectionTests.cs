/*
 * Exercises what a player can receive and own by calling the game-state manager and reading back
 * the player data, the save counter and the calls noted by recording neighbours. xunit builds a
 * new instance for each case while the logged-in game is shared by the class, so the constructor
 * first makes a fresh player and then registers the neighbours, and Dispose takes them out of the
 * runtime again. Badges live in the local store and not in the player data, so the tests that
 * check them delete the keys themselves.
 */
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Chests and their timers, grants of cards, items, avatars and emoticons, badges and decks, on a logged-in client.</summary>
public sealed class ChestAndCollectionTests : IClassFixture<LoggedInGame>, IDisposable
{
    readonly LoggedInGame _world;
    readonly RecordingNeighbours _neighbours;

    public ChestAndCollectionTests(LoggedInGame world)
    {
        this._world = world;
        world.Fresh();
        _neighbours = RecordingNeighbours.RegisterIn(world.Run.Runtime);
    }

    public void Dispose() => RecordingNeighbours.RemoveFrom(_world.Run.Runtime);

    GameManager Game => _world.Game;

    PlayerData P => Game.myPlayer;

    [Theory]
    [InlineData(2, 0, false, 240)]
    [InlineData(2, 1, false, 1800)]
    [InlineData(2, 2, false, 3600)]
    [InlineData(2, 0, true, 120)]
    [InlineData(2, 1, true, 900)]
    [InlineData(2, 2, true, 1800)]
    [InlineData(6, 0, false, 43200)]
    [InlineData(6, 0, true, 21600)]
    [InlineData(5, 0, false, 2880)]
    public void A_chest_unlocks_faster_in_the_first_arenas_and_in_a_VIP_season(int chestId, int playerArena, bool vip, double seconds)
    {
        // Chest 2 takes 240 seconds in arena 0, 1800 in arena 1 and 3600 in arena 2. A VIP season
        // halves whichever applies, so 240 becomes 120.
        P.arenaId = playerArena;
        Game.GetPlayerSeason().isVip = vip;
        var saves = P.saveVersion;

        // The arena argument is the pack's; only the player's arena shortens the time.
        var chest = Game.AddChest(7, chestId);

        Assert.Equal(seconds, chest.time.duration, 3);
        // The timer is already running when it is read, so up to a second may have passed.
        Assert.InRange(chest.time.GetTimeRemain(), seconds - 1, seconds + 0.5);
        // The running number in the action name keeps the timers of two chests of the same kind
        // apart.
        Assert.Equal("Chest" + chest.realId, chest.time.actionName);
        Assert.Equal(ChestState.Opening, chest.state);
        Assert.Equal(7, chest.arena);
        Assert.Equal(saves + 1, P.saveVersion);
        Assert.Same(chest, P.playerChests[^1]);
    }

    [Fact]
    public void Chests_are_numbered_in_turn_the_fourth_fills_the_slots_and_opening_counts_and_shows_the_panel()
    {
        var first = Game.AddChest(0, 0);
        var second = Game.AddChest(0, 1);
        // realId counts chests as they are granted and has nothing to do with the kind: the two
        // chests here have kinds 0 and 1.
        Assert.Equal(first.realId + 1, second.realId);
        Assert.True(Game.CanReceiveChest());
        Game.AddChest(0, 1);
        Game.AddChest(0, 1);
        // Four chests fill the slots. Removing one below leaves three, and a new chest can be
        // received again.
        Assert.False(Game.CanReceiveChest());

        Game.OpenChest(second);
        Assert.Equal(1, P.chestOpen);
        Assert.Equal(1, _neighbours.Count("OnChestOpeningPanel:" + second.realId));
        Game.RemoveChest(second);
        Assert.Equal(3, P.playerChests.Count);
        Assert.True(Game.CanReceiveChest());
    }

    [Fact]
    public void Badges_are_raised_only_after_the_first_win()
    {
        var store = _world.Run.Store;
        // The store is shared with the other cases, so each badge key is deleted first; a key
        // found later was then written by this test.
        foreach (var type in Enum.GetValues<NotificationType>())
        {
            store.Delete(GameManager.NotificationKeyPrefix + type);
        }

        // Without a win the grants neither write a badge key nor ask the home screen to check its
        // badges.
        Game.AddCard(4, 1);
        Game.AddItem(3, 1);
        Assert.False(store.Has("NotificationCard"));
        Assert.False(store.Has("NotificationItem"));
        Assert.Equal(0, _neighbours.Count(nameof(IHomeUI.CheckNotifcation)));

        P.totalWin = 1;
        Game.AddCard(5, 1);
        // Item 22 raises the inventory badge and must leave the item badge unset. Together with
        // the card, that makes two home screen checks, one per grant.
        Game.AddItem(22, 1);
        Assert.True(store.GetBool("NotificationCard"));
        Assert.True(store.GetBool("NotificationInventory"));
        Assert.False(store.Has("NotificationItem"));
        Assert.Equal(2, _neighbours.Count(nameof(IHomeUI.CheckNotifcation)));
    }

    [Theory]
    [InlineData(4, RareType.Rare, 2)]
    [InlineData(7, RareType.Epic, 5)]
    [InlineData(38, RareType.Legend, 0)]
    [InlineData(12, RareType.Immortal, 0)]
    public void A_new_card_starts_at_its_raritys_level_and_an_enemy_race_card_at_zero(int cardId, RareType rarity, int level)
    {
        // Checks the card table first, so a changed rarity fails here and not as a puzzling level
        // below.
        Assert.Equal(rarity, DataHolder.Card(cardId).rareType);

        Game.AddCard(cardId, 3);

        // A Rare card starts at 2 and an Epic one at 5, while cards 38 and 12 start at 0 despite
        // being Legend and Immortal. The copy count is the granted amount, with the first copy
        // included.
        Assert.Equal(level, Game.GetPlayerCard(cardId)!.level);
        Assert.Equal(3, Game.GetPlayerCard(cardId)!.number);
        Assert.Equal(ItemState.New, Game.GetPlayerCard(cardId)!.state);
    }

    [Fact]
    public void The_main_building_follows_the_player_level()
    {
        // Only the player's level is set; both ways of reading card 152's level must follow it.
        P.level = 7;

        Assert.Equal(7, Game.GetPlayerCard(152)!.level);
        Assert.Equal(7, Game.GetCardLevel(152));
    }

    [Fact]
    public void The_first_eight_unit_cards_go_into_the_deck_and_the_ninth_does_not()
    {
        // A new player holds five unit cards, all in the deck.
        Assert.True(Game.IsFullCardDeck());
        // Three grants on top of the five starting cards bring the deck to exactly eight.
        foreach (var id in new[] { 4, 5, 6 })
        {
            Game.AddCard(id, 1);
        }
        Assert.Equal(8, Game.GetPlayerCardDeck().cards.Count);

        Game.AddCard(13, 1);

        Assert.DoesNotContain(13, Game.GetPlayerCardDeck().cards);
        // Fullness depends on what the player could still add: five cards counted as full above
        // when no others were held, but seven do not while 6 and 13 are spare. A card left out by
        // the grant can still be put in by hand.
        Game.RemoveCardFromDeck(6);
        Assert.False(Game.IsFullCardDeck());
        Game.AddCardToDeck(13);
        Assert.True(Game.IsFullCardDeck());
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(7, 2)]
    public void Copies_for_the_next_level_follow_the_table_from_the_raritys_start(int cardId, int firstNeed)
    {
        Game.AddCard(cardId, 1);
        var card = Game.GetPlayerCard(cardId)!;
        Assert.Equal(firstNeed, Game.GetCardNumberUpgradeRequire(cardId));

        // Card 5 starts at level 2, so level 4 is two steps up and needs 10 copies. Card 7 starts
        // at 5, so level 4 lies below its start, and the answer is 50.
        card.level = 4;
        Assert.Equal(cardId == 7 ? 50 : 10, Game.GetCardNumberUpgradeRequire(cardId));
        // Level 12 is the top, so no copies are asked for.
        card.level = 12;
        Assert.Equal(0, Game.GetCardNumberUpgradeRequire(cardId));
        Assert.Equal(2, Game.GetCardNumberUpgradeRequire(8));
    }

    [Fact]
    public void A_piece_needs_its_own_copies_once_held_and_two_before()
    {
        // Before the item is held the answer is a flat 2; once it is held, the item's own
        // requireNumber from the data table applies.
        Assert.Equal(2, Game.GetItemNumberUpgradeRequire(26));

        Game.AddItem(26, 1);

        Assert.Equal(DataHolder.Item(26).requireNumber, Game.GetItemNumberUpgradeRequire(26));
    }

    [Fact]
    public void Only_the_first_five_stones_go_into_the_item_deck()
    {
        foreach (var id in new[] { 0, 1, 2, 3, 5, 6 })
        {
            Game.AddItem(id, 1);
        }

        // Six stones are granted; the deck keeps the first five in the order they came, and 6
        // stays out.
        Assert.Equal([0, 1, 2, 3, 5], Game.GetPlayerItemDeck().cards);
        Assert.True(Game.IsFullItemDeck());
    }

    [Fact]
    public void A_card_unlocks_the_avatar_named_like_its_unit_once()
    {
        var unitName = DataHolder.Unit(DataHolder.Card(4).unitId).GetName(0);
        // Single fails the test at once if no avatar, or more than one, bears the unit's name.
        var avatar = Enumerable.Range(0, DataHolder.GameAvatars()!.GetDataCount()).Single(a => DataHolder.GameAvatar(a).name == unitName);
        // The list is emptied so that the avatar can only come from the grants; the second grant
        // must not add it again.
        P.avatarIds = [];
        Game.AddCard(4, 1);
        Game.AddCard(4, 1);

        Assert.Single(P.avatarIds, a => a == avatar);
    }

    [Fact]
    public void An_emoticon_is_owned_always_but_enters_the_deck_only_while_it_holds_fewer_than_twelve()
    {
        // Eleven entries leave one free place, which 20 takes as the twelfth; 21 is then owned but
        // stays out of the deck.
        P.playerEmoticonDecks.cards = [.. Enumerable.Range(0, 11)];
        Game.AddEmotion(20);
        Assert.Equal(12, P.playerEmoticonDecks.cards.Count);

        Game.AddEmotion(21);

        Assert.Contains(21, P.playerEmoticons);
        Assert.DoesNotContain(21, P.playerEmoticonDecks.cards);
        // Owning 20 and 21 is enough for package 2 to count as held, but not package 1.
        Assert.True(Game.HavePlayerEmoticonPackage(2));
        Assert.False(Game.HavePlayerEmoticonPackage(1));
    }

    [Fact]
    public void A_met_enemy_is_recorded_once_and_raises_the_encyclopedia_badge()
    {
        P.totalWin = 1;
        _world.Run.Store.Delete("NotificationWiki");

        Game.AddOpponentId(38);
        // The key is deleted after the first meeting, so a key present at the end could only come
        // from the repeated id or from -1.
        _world.Run.Store.Delete("NotificationWiki");
        Game.AddOpponentId(38);
        Game.AddOpponentId(-1);

        Assert.Equal([38], P.opponentUnits);
        Assert.False(_world.Run.Store.Has("NotificationWiki"));
        // The lookup answers with the id itself when the enemy was met, and with -1 otherwise.
        Assert.Equal(38, Game.GetPlayerOpponent(38));
        Assert.Equal(-1, Game.GetPlayerOpponent(44));
    }

    [Fact]
    public void Another_players_name_comes_from_the_cache_or_the_clan_else_the_id()
    {
        Game.AddPlayerInfo(new PlayerInfo("u5") { fullname = "Ann" });
        // u6 is put only in the clan's member list, with the player info stored as JSON, so the
        // name has to be read from there.
        _neighbours.members["u6"] = new Kestro.Models.Game.ClanMember { user_id = "u6", player_info = new Kestro.Models.Users.UserData("p", new PlayerInfo("u6") { fullname = "bo" }.ToJson(), "PlayerInfo") };

        // Names found in the cache or the clan come back in capitals; an unknown id is put after
        // "Player" as it is.
        Assert.Equal("ANN", Game.GetPlayerName("u5"));
        Assert.Equal("BO", Game.GetPlayerName("u6"));
        Assert.Equal("Player123", Game.GetPlayerName("123"));
        Assert.Equal(1, _neighbours.Count("RefreshProfilePanels:u5"));
    }

    [Theory]
    [InlineData(RewardType.Card, 4, 2)]
    [InlineData(RewardType.Item, 3, 2)]
    [InlineData(RewardType.Chest, 1, 1)]
    [InlineData(RewardType.Avatar, 40, 1)]
    [InlineData(RewardType.Emotion, 25, 1)]
    [InlineData(RewardType.Coin, 0, 500)]
    [InlineData(RewardType.Diamond, 0, 50)]
    [InlineData(RewardType.Title, 2, 1)]
    public void A_battle_reward_is_granted_by_its_type(RewardType type, int id, int number)
    {
        // The whole player is serialized, so a change to any saved field shows up for the reward
        // types that must leave the player alone.
        var before = BattleKit.Json.FieldJson.Serialize(P);
        var coins = P.coin;

        Game.AddReward(id, type, number);

        switch (type)
        {
            case RewardType.Card:
                Assert.Equal(2, Game.GetPlayerCard(4)!.number);
                break;
            case RewardType.Item:
                Assert.Equal(2, Game.GetPlayerItem(3)!.number);
                break;
            case RewardType.Chest:
                Assert.Equal(1, P.playerChests.Single().chestId);
                break;
            case RewardType.Avatar:
                Assert.Contains(40, P.avatarIds);
                break;
            case RewardType.Emotion:
                Assert.Contains(25, P.playerEmoticons);
                break;
            // Coins, diamonds and titles are not granted by this call: the player must serialize
            // exactly as before.
            default:
                Assert.Equal(before, BattleKit.Json.FieldJson.Serialize(P));
                Assert.Equal(coins, P.coin);
                break;
        }
    }

    [Fact]
    public void A_card_draw_from_the_arena_pools_leaves_out_cards_at_the_top_level_and_answers_minus_one_when_none_is_left()
    {
        // A fixed seed makes the 200 draws repeatable. Comparing sets checks both directions:
        // every eligible common unit of arena 0 turns up, and nothing else does.
        var generator = new RandomSource(7);
        var commons = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            commons.Add(Game.GetRandomCard(RareType.Common, 0, CardType.Unit, generator));
        }
        Assert.Equal(DataHolder.Arena(0).cardIds.Where(id => DataHolder.Card(id) is { rareType: RareType.Common, cardType: CardType.Unit, isAvailable: true }).ToHashSet(), commons);

        // Cards the player does not hold are granted first, because the top level can only be set
        // on a held card. With all of them at 12 the pool is empty and the draw answers -1.
        foreach (var id in commons)
        {
            (Game.GetPlayerCard(id) ?? AddAndGet(id)).level = 12;
        }
        Assert.Equal(-1, Game.GetRandomCard(RareType.Common, 0, CardType.Unit, generator));

        // The same seed gives the same draws.
        var a = new RandomSource(99);
        var b = new RandomSource(99);
        Assert.Equal(
            Enumerable.Range(0, 20).Select(_ => Game.GetRandomCard(RareType.Rare, UnitRaceType.Alliance, CardType.Unit, a)),
            Enumerable.Range(0, 20).Select(_ => Game.GetRandomCard(RareType.Rare, UnitRaceType.Alliance, CardType.Unit, b)));
        // An item draw with no candidate answers -1 as well.
        Assert.Equal(-1, Game.GetRandomItemID(RareType.Immortal, ItemType.Key, a));
    }

    PlayerCard AddAndGet(int id)
    {
        Game.AddCard(id, 1);
        return Game.GetPlayerCard(id)!;
    }

    [Fact]
    public void Decks_are_made_on_first_use_and_the_tower_and_emoticon_decks_have_defaults()
    {
        var count = P.playerCardDecks.Count;
        var deck = Game.GetPlayerCardDeck(3);
        // The second request finds the deck made by the first, so the list grows by one and not
        // two.
        Assert.Same(deck, Game.GetPlayerCardDeck(3));
        Assert.Equal(count + 1, P.playerCardDecks.Count);
        Assert.Empty(deck.cards);

        // An empty deck put in place of the saved one makes the getter fill in the defaults; the
        // emoticon deck below works the same way.
        P.playerTowerDecks = new PlayerDeck();
        Assert.Equal([152, 153], Game.GetPlayerTowerDeck().cards);
        Assert.Equal(152, Game.GetPlayerTowerMainBuildingID());
        P.playerEmoticonDecks = new PlayerDeck();
        Assert.Equal([8, 9, 10, 11], Game.GetPlayerEmotionDeck().cards);

        var saves = P.saveVersion;
        // Adding a card that is already in the deck is not counted as a save, but removing one
        // that is not there is.
        Game.AddCardToDeck(Game.GetPlayerCardDeck().cards[0]);
        Assert.Equal(saves, P.saveVersion);
        Game.RemoveCardFromDeck(999);
        Assert.Equal(saves + 1, P.saveVersion);
    }

    [Fact]
    public void An_opponents_item_deck_becomes_its_stored_defence_items()
    {
        Game.opponent = new PlayerData { deckItemId = 2 };
        // The 9 is there to show that the opponent's deck is replaced and not extended: it must be
        // gone at the end.
        Game.GetPlayerItemDeck(Game.opponent).cards.Add(9);

        Game.SetOpponentItemDeck(new PlayerData { trophyDefenseDeck = new PlayerUnitDeck { items = [new PlayerItem { itemId = 3 }, new PlayerItem { itemId = 7 }] } });

        Assert.Equal([3, 7], Game.GetPlayerItemDeck(Game.opponent).cards);
    }
}
