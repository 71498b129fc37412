/*
 * Checks how GameManager writes, loads and repairs the player's record. The save tests compare the
 * stored row and the version counters before and after a save; the repair tests damage a good
 * record, store it as the player row, call LoadPlayer and inspect the result. Two more cases cover
 * a row that cannot be parsed and the profiles of other players, whose accounts are created
 * directly on the backend. All tests share one logged-in client, so each sets up the state it
 * relies on, by Fresh, LoadNewUser or clearing the caches, before it acts.
 */
using System.Globalization;
using BattleKit.Backend.Users;
using Kestro.Models;
using Kestro.Models.Users;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>The save guard and the repair of a loaded record, field by field, on a logged-in client.</summary>
public sealed class SaveAndRepairTests(LoggedInGame fixture) : IClassFixture<LoggedInGame>
{
    /// <summary>
    /// The fixture is shared by the class, but xUnit builds a new instance for each test, so
    /// Current runs again before each of them.
    /// </summary>
    readonly LoggedInGame _world = fixture.Current();

    GameManager Game => _world.Game;

    /// <summary>
    /// The offset is added to the manager's own counter. The first case is refused for its zero
    /// diamonds although the counters agree, the second for being one behind although it has
    /// diamonds. A record that is ahead is accepted. The string only labels the case.
    /// </summary>
    [Theory]
    [InlineData("no diamonds ever", 0, 0, false)]
    [InlineData("behind the last save", 5, -1, false)]
    [InlineData("in step", 5, 0, true)]
    [InlineData("ahead (a loaded record)", 5, 2, true)]
    public void A_save_reaches_the_engine_only_with_diamonds_collected_and_a_counter_in_step(string _, int collectedDiamond, int versionOffset, bool written)
    {
        var p = _world.Fresh();
        p.collectedDiamond = collectedDiamond;
        p.saveVersion = Game.saveVersion + versionOffset;
        p.lastSaveTime = "";
        var before = _world.LocalRow();
        // Kept because a successful save changes the record itself: starting at 7, it ends at 8,
        // while a refused save leaves it at 7.
        var counter = p.saveVersion;

        Game.SavePlayer();

        Assert.Equal(written, _world.LocalRow() != before);
        Assert.Equal(written ? counter + 1 : counter, p.saveVersion);
        if (written)
        {
            // Both counters must agree after a save; a record left behind the manager would have
            // its next save refused.
            Assert.Equal(p.saveVersion, Game.saveVersion);
            Assert.Equal(_world.Run.Engine.GetUser().id, p.userId);
            Assert.Equal(KestroApi.ApiUtils.TimeToString(_world.Run.Runtime.Clock.UtcNow), p.lastSaveTime);
            Assert.Equal(p.ToJson(), _world.LocalRow());
        }
    }

    [Fact]
    public void A_new_record_is_first_written_by_its_starting_diamonds()
    {
        Game.LoadNewUser();

        // Three saves pass (diamonds, coins, the closing save); the ten card and deck saves before them were refused.
        Assert.Equal(3, Game.myPlayer.saveVersion);
        // The stored row carries the same 3, so the last save reached the store and not just
        // memory.
        Assert.Equal(3, BaseModel.CreateFromJSON<PlayerData>(_world.LocalRow())!.saveVersion);
        // The starting diamonds count as collected, which is what opens the guard for the saves
        // from then on.
        Assert.Equal(10, Game.myPlayer.collectedDiamond);
    }

    /// <summary>
    /// Hands out the case names alone; the test looks the delegates up by name. This lets the
    /// runner list each case separately, which it could not do with delegates as test data. A new
    /// entry in Repairs becomes a test by itself.
    /// </summary>
    public static TheoryData<string> RepairCases() => [.. Repairs.Keys];

    /// <summary>Each case damages a good record, stores it as the player row, loads it and checks the repair.</summary>
    static readonly Dictionary<string, (Action<PlayerData> Damage, Action<PlayerData> Check)> Repairs = new()
    {
        ["six chests keep the first four"] = (
            p => p.playerChests = [.. Enumerable.Range(1, 6).Select(i => new PlayerChest { realId = i, chestId = 0 })],
            p => Assert.Equal([1, 2, 3, 4], p.playerChests.Select(c => c.realId))),
        ["cards past the table, unavailable or of an enemy race leave; the retired card becomes copies of its replacement"] = (
            p => p.playerCards.AddRange([new PlayerCard { cardId = 999 }, new PlayerCard { cardId = 38 }, new PlayerCard { cardId = 177, number = 2 }, new PlayerCard { cardId = 111 }, new PlayerCard { cardId = 122 }]),
            p =>
            {
                // Of the five cards added, 999, 38 and 111 are gone and 122 stays. Card 177 is
                // gone too, and its two copies appear as card 165 with number 2.
                Assert.Equal([0, 1, 2, 3, 71, 122, 152, 165], p.playerCards.Select(c => c.cardId).Order());
                Assert.Equal(2, p.playerCards.Single(c => c.cardId == 165).number);
            }
        ),
        ["card decks keep only cards held"] = (
            p =>
            {
                // Card 7 is now held while 5 and 9 are not, so deck 0 shrinks from 5, 7, 9 to 7.
                // Deck 1 goes from 9, 0, 9, 3 to 0, 3, which shows that both copies of 9 leave and
                // the order of the rest is kept.
                p.playerCards.Add(new PlayerCard { cardId = 7, level = 5 });
                p.playerCardDecks = [new PlayerDeck(0) { cards = [5, 7, 9] }, new PlayerDeck(1) { cards = [9, 0, 9, 3] }];
            },
            p =>
            {
                Assert.Equal([7], p.playerCardDecks[0].cards);
                Assert.Equal([0, 3], p.playerCardDecks[1].cards);
            }
        ),
        ["items past the table leave and item decks keep only items held"] = (
            p =>
            {
                // The deck loses two entries for different reasons: 500 is past the table, while 8
                // was simply not among the player's items.
                p.playerItems = [new PlayerItem { itemId = 3 }, new PlayerItem { itemId = 500 }];
                p.playerItemDecks = [new PlayerDeck(0) { cards = [3, 500, 8] }];
            },
            p =>
            {
                Assert.Equal([3], p.playerItems.Select(i => i.itemId));
                Assert.Equal([3], p.playerItemDecks[0].cards);
            }
        ),
        ["castle health per difficulty is padded to four"] = (
            p =>
            {
                // The 0 must survive, since it is a stored value and not a gap. Missing places at
                // the end are filled with 100, so 50, 60 becomes 50, 60, 100, 100.
                p.playerArenas[0].hp = [100, 0, 100];
                p.playerArenas[1].hp = [50, 60];
            },
            p =>
            {
                Assert.Equal([100, 0, 100, 100], p.playerArenas[0].hp);
                Assert.Equal([50, 60, 100, 100], p.playerArenas[1].hp);
                Assert.Equal([100, 100, 100, 100], p.playerArenas[2].hp);
            }
        ),
        ["endless and saga levels of two entries are padded to four"] = (
            p =>
            {
                // Padding here uses 0, unlike castle health, and the stored levels keep their
                // places at the front.
                p.endless = [3, 4];
                p.playerSaga.level = [1, 2];
            },
            p =>
            {
                Assert.Equal([3, 4, 0, 0], p.endless);
                Assert.Equal([1, 2, 0, 0], p.playerSaga.level);
            }
        ),
        ["a short day-counter list starts again at three zeros"] = (
            p => p.totalDay = [5],
            p => Assert.Equal([0, 0, 0], p.totalDay)),
        ["an interrupted tutorial other than the intro counts as done"] = (
            p => p.playerTutorials =
            [
                new PlayerTutorial { tutorialType = TutorialType.Camp, step = 2, isLock = false },
                new PlayerTutorial { tutorialType = TutorialType.Intro, step = 2, isLock = false },
                new PlayerTutorial { tutorialType = TutorialType.Shop, step = 0, isLock = false },
                new PlayerTutorial { tutorialType = TutorialType.Boss, step = 3, isLock = true },
            ],
            p => Assert.Equal([true, false, false, false], p.playerTutorials.Select(t => t.isDone))),
        ["the main building comes back into the tower deck"] = (
            p =>
            {
                // The building is taken from the cards held and the tower deck is emptied as well.
                // Loading must restore it in both places, once in the card list, and the deck
                // comes back with 153 beside it.
                p.playerCards.RemoveAll(c => c.cardId == 152);
                p.playerTowerDecks = new PlayerDeck();
            },
            p =>
            {
                Assert.Single(p.playerCards, c => c.cardId == 152);
                Assert.Equal([152, 153], p.playerTowerDecks.cards);
            }
        ),
        ["no emoticons gives the default four, in the deck too"] = (
            p =>
            {
                // List and deck are emptied together, so the defaults have to be filled into both.
                p.playerEmoticons = [];
                p.playerEmoticonDecks = new PlayerDeck();
            },
            p =>
            {
                Assert.Equal([8, 9, 10, 11], p.playerEmoticons);
                Assert.Equal([8, 9, 10, 11], p.playerEmoticonDecks.cards);
            }
        ),
        ["friend-bonus stamps keep the last hundred"] = (
            p => p.playerSaga.timeReceiveds = [.. Enumerable.Range(0, 105).Select(i => "t" + i)],
            p => Assert.Equal(Enumerable.Range(5, 100).Select(i => "t" + i), p.playerSaga.timeReceiveds)),
        ["missing achievement records are added for every available row"] = (
            p => p.playerAchivements = [],
            p => Assert.Equal(Enumerable.Range(0, DataHolder.Achivements()!.GetDataCount()), p.playerAchivements.Select(a => a.achivementId))),
    };

    [Theory]
    [MemberData(nameof(RepairCases))]
    public void A_damaged_record_is_repaired_at_load(string name)
    {
        var (damage, check) = Repairs[name];
        var p = _world.Fresh();
        damage(p);
        // The row is set directly on the user rather than through SavePlayer, whose guard could
        // refuse it and which would also change the counter.
        _world.Run.Engine.GetUser().SetUserData(new UserData(User.TypedRowName<PlayerData>(), FieldJson(p), "PlayerData"));

        Game.LoadPlayer();

        // A different object shows that the checked record was read back from the row and is not
        // the damaged one still in memory.
        Assert.NotSame(p, Game.myPlayer);
        check(Game.myPlayer);
        // Loading brings the manager's counter in line with the record, so the next save is not
        // refused as being behind.
        Assert.Equal(Game.myPlayer.saveVersion, Game.saveVersion);
    }

    /// <summary>
    /// The serializer is written with its namespace because inside this class the plain name
    /// FieldJson means this method.
    /// </summary>
    static string FieldJson(PlayerData p) => BattleKit.Json.FieldJson.Serialize(p);

    [Fact]
    public void A_player_row_that_does_not_read_is_kept_aside_and_a_new_record_starts_behind_the_server()
    {
        // A coin count of 777 tells the old record apart from a new one, which starts with 100.
        _world.Fresh(p => p.coin = 777);
        var user = _world.Run.Engine.GetUser();
        // Cut off after a key, so parsing fails even though the beginning looks like a normal
        // record.
        const string broken = """{"saveVersion":9,"coin":""";
        user.SetUserData(new UserData(User.TypedRowName<PlayerData>(), broken, "PlayerData"));
        // A high version that must not carry over. If the new record stands at 3 saves, the range
        // checked below is 6 to 10, far from 40.
        user.SetUserData(new UserData("Version", "40", "KestroEngine"));

        Game.LoadPlayer();

        // The unreadable text is kept exactly as it was, not reformatted or shortened.
        Assert.Equal(broken, _world.Run.Store.GetRaw(GameManager.PlayerDataBackupKey));
        Assert.Equal(100, Game.myPlayer.coin);
        // The version went back to 0 before the new record's saves (two rows each): the backend's copy wins at the next login.
        Assert.InRange(user.GetUserDataInt("Version"), 2 * Game.myPlayer.saveVersion, 2 * Game.myPlayer.saveVersion + 4);
    }

    [Fact]
    public async Task Profiles_of_others_come_from_their_profile_row_else_from_their_player_row()
    {
        // One player with a public profile row, one with only a player row (an old account).
        var withProfile = await OtherPlayerAsync("with-profile", profile: true);
        var recordOnly = await OtherPlayerAsync("record-only", profile: false);
        // Both caches are emptied so that whatever is found later was fetched by this call.
        Game.playerInfos.Clear();
        Game.playerDatas.Clear();

        // Mixes in ids that must be skipped, "0" and the empty one, and names one player twice to
        // show that a repeated id leaves a single entry.
        Game.LoadPlayerInfos(["0", "", withProfile, recordOnly, withProfile]);
        // The profiles arrive from the backend after the call returns, so the test steps frames
        // until both are there.
        await _world.Run.StepUntilAsync(() => Game.GetPlayerInfo(withProfile) is not null && Game.GetPlayerInfo(recordOnly) is not null);

        var profile = Game.GetPlayerInfo(withProfile)!;
        Assert.Equal(("Ada", "Knight", 4), (profile.fullname, profile.title, profile.level));
        // The profile row answers alone: no player record is fetched for its owner.
        Assert.DoesNotContain(Game.playerDatas, d => d.userId == withProfile);
        // Without a profile row the info is built from the player record, whose playerName becomes
        // fullname; the record itself stays in playerDatas.
        var fromRecord = Game.GetPlayerInfo(recordOnly)!;
        Assert.Equal(("Bea", 6), (fromRecord.fullname, fromRecord.level));
        Assert.Equal("Bea", Assert.Single(Game.playerDatas, d => d.userId == recordOnly).playerName);
        Assert.DoesNotContain(Game.playerInfos, i => i.userId is "0" or "");
        Assert.Single(Game.playerInfos, i => i.userId == withProfile);

        // One's own info is a new object on each request, so a caller must not expect changes made
        // to one result to show up in the next.
        var mine = Game.GetPlayerInfo(Game.myPlayer.userId);
        Assert.NotSame(mine, Game.GetPlayerInfo(Game.myPlayer.userId));
    }

    /// <summary>Another account on the backend with either a public profile row or only a player row.</summary>
    async Task<string> OtherPlayerAsync(string subject, bool profile)
    {
        var backend = _world.Backend.Host;
        // Logging in with a device subject nobody has used yet creates the account, with no game
        // client involved.
        var (user, _) = await backend.Services.GetRequiredService<AccountStore>()
            .LoginAsync(LoginProvider.Device, subject, "device-" + subject, "1.0", "", "");
        var id = long.Parse(user.id, CultureInfo.InvariantCulture);
        var appKey = backend.Settings.ApplicationKey;
        // Exactly one of the two rows is written, which is what separates the two kinds of
        // account. Row names start with the application key, and the differing names and levels
        // (Ada 4, Bea 6) show which row an answer came from.
        var row = profile
            ? new BattleKit.Backend.Api.Wire.UserData { attr_name = appKey + "_PlayerInfo", attr_value = new PlayerInfo { userId = user.id, fullname = "Ada", title = "Knight", level = 4 }.ToJson() }
            : new BattleKit.Backend.Api.Wire.UserData { attr_name = appKey + "_PlayerData", attr_value = new PlayerData { userId = user.id, playerName = "Bea", level = 6 }.ToJson() };
        await backend.Store.WriteAsync((c, tx) => AccountStore.UpsertRows(c, tx, id, [row]));
        return user.id;
    }
}
