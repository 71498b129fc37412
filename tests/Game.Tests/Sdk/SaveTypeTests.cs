/*
 * Proves which members of the SDK's records survive being saved, and which are dropped on purpose
 * by their serializers. Most tests send a record through a helper that writes it with one store
 * and reads it with a second on the same folder, then compare member by member. The last test
 * takes another path: it plants old raw cache texts in an engine's store, lets the engine's
 * helpers load them, and reads the rewritten files with a fresh store. Serializers must be
 * registered on a store before records go in or out.
 */
using BattleKit.Platform.Headless;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Storage;
using BattleKit.TestKit;
using Kestro.Models.Application;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroSDK.Client;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>The SDK's records in the save store, through their serializers, on real files.</summary>
public sealed class SaveTypeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random part of the name gives
    /// each test a folder of its own.
    /// </summary>
    readonly string _directory = Path.Combine(Path.GetTempPath(), "kestro-savetypes-" + Guid.NewGuid().ToString("N"));

    // Records are made in a runtime, as in the game.
    readonly HeadlessRunner _runner = new();

    /// <summary>
    /// A missing folder also raises an IOException, so the catch covers the test that never calls
    /// RoundTrip and has nothing to delete, as well as files that are still in use. Clean-up
    /// trouble of this kind must not fail a test.
    /// </summary>
    public void Dispose()
    {
        _runner.Dispose();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A value stored by one store and read back by a second one on the same files, as after a restart.</summary>
    T RoundTrip<T>(T value)
    {
        _runner.Runtime.MakeCurrent();
        var first = new SaveStore(_directory, Log.Silent);
        SdkSaveTypes.Register(first);
        Assert.Equal(SaveResult.Saved, first.Set("entry", value));
        first.Save();
        // A second store has nothing in memory from the first, so the value can only come from the
        // files. It needs its own registration, as serializers belong to the store they are
        // registered on.
        var second = new SaveStore(_directory, Log.Silent);
        SdkSaveTypes.Register(second);
        Assert.True(second.TryGet<T>("entry", out var back));
        return back;
    }

    [Fact]
    public void An_event_comes_back_without_its_value()
    {
        // The value is set to "x" so that its loss can be seen: it comes back empty while name,
        // detail and date stay.
        var back = RoundTrip(new List<KestroEvent> { new() { eventName = "WinArena", eventDetail = "3", eventValue = "x", eventDate = "2026-03-01T09:00:00" } });
        Assert.Equal(("WinArena", "3", "", "2026-03-01T09:00:00"), (back[0].eventName, back[0].eventDetail, back[0].eventValue, back[0].eventDate));
    }

    [Fact]
    public void A_user_keeps_its_rows_characters_and_items_and_drops_the_token_the_mark_the_links_and_the_social_id()
    {
        // Members that should be dropped get values unlike those expected after loading, or the
        // test couldn't tell dropped from kept: data_integrity goes in as false and comes back
        // true, related_accounts goes in with one entry and comes back with none.
        var user = new User
        {
            id = "9",
            uuid = "dev",
            fullname = "Ada",
            status = UserStatus.CLOSED,
            game_user_type = 1,
            user_ages = 30,
            email_token = "secret",
            data_integrity = false,
            related_accounts = [new UserBrief()],
            game_social_id = "g-1",
            user_datas = [new UserData("battlekit_PlayerData", "{\"level\":3}", "PlayerData")],
            characters = [new Character { id = "c1", character_datas = [new CharacterData { attr_name = "hp", attr_value = "5" }] }],
            character_items = [new CharacterItem { id = "i1", item_local_id = "sword" }],
        };
        var back = RoundTrip(user);
        Assert.Equal(("9", "dev", "Ada", UserStatus.CLOSED, 1, 30), (back.id, back.uuid, back.fullname, back.status, back.game_user_type, back.user_ages));
        Assert.Equal(("", true, 0, ""), (back.email_token, back.data_integrity, back.related_accounts.Count, back.game_social_id));
        Assert.Equal(("battlekit_PlayerData", "{\"level\":3}"), (back.user_datas[0].attr_name, back.user_datas[0].attr_value));
        Assert.Equal(("c1", "hp", "5"), (back.characters[0].id, back.characters[0].character_datas[0].attr_name, back.characters[0].character_datas[0].attr_value));
        Assert.Equal("sword", back.character_items[0].item_local_id);
    }

    [Fact]
    public void A_leaderboard_row_keeps_its_rank_and_texts_and_forgets_its_event_and_clan()
    {
        var back = RoundTrip(new LeaderBoardItem { rank = 2, board_name = "Trophy", score = 40, user_id = "9", fullname = "Ada", title = "t", clan_id = "5", event_id = 3, player_info = "{}" });
        Assert.Equal((2, "Trophy", 40, "9", "Ada", "t"), (back.rank, back.board_name, back.score, back.user_id, back.fullname, back.title));
        // Clan "5" and event 3 come back as "0" and 0, so a reader of saved rows can't tell which
        // clan or event they came from.
        Assert.Equal(("0", 0, ""), (back.clan_id, back.event_id, back.player_info));
    }

    [Fact]
    public void The_other_records_come_back_whole()
    {
        // The calls in this test all use the same folder and the same "entry" key, so each one
        // also replaces a record of a different type left by the call before.
        Assert.Equal([7, 8], RoundTrip(new ApiCache { kestro_core_logs = [7, 8], cache_timestamp = 5 }).kestro_core_logs);
        Assert.Equal(2.5, RoundTrip(new List<CacheScreenTime> { new() { Key = "Home", Value = 2.5 } })[0].Value);
        Assert.Equal(("OpenScreen", 4), RoundTrip(new List<EventCounter> { new("OpenScreen", 4) }).Select(c => (c.Key, c.Value)).Single());
        Assert.Equal(("a", "b", "c"), RoundTrip(new List<ApplicationData> { new("a", "b", "c") }).Select(r => (r.attr_name, r.attr_value, r.attr_type)).Single());
        var log = RoundTrip(new List<ActionLog> { new() { sequence = 3, action_date = "d", action_detail = "x", time_stamp = "s" } })[0];
        Assert.Equal((3, "d", "x", "s"), (log.sequence, log.action_date, log.action_detail, log.time_stamp));
        // The "is var p" pattern matches whatever it is given and only names the result, so that
        // two members can be read from one round trip; the default branch is not reached.
        Assert.Equal((4, "fed"), RoundTrip(new PetLog { itemId = 4, action = "fed" }) is var p ? (p.itemId, p.action) : default);
    }

    [Fact]
    public void Mail_keeps_each_id_status_and_sender()
    {
        var back = RoundTrip(new List<Message>
        {
            new() { id = "11", status = MessageStatus.Read, content_type = ContentType.AcceptedJoinClan, sender_info = new UserData("battlekit_PlayerInfo", "{}", "PlayerInfo") { user_id = "7" } },
            new() { id = "12", status = MessageStatus.New },
        });
        Assert.Equal([("11", MessageStatus.Read), ("12", MessageStatus.New)], back.Select(m => (m.id, m.status)));
        Assert.Equal(("7", ContentType.AcceptedJoinClan), (back[0].sender_info.user_id, back[0].content_type));
    }

    [Fact]
    public void Caches_an_earlier_version_wrote_are_read_once_and_stored_again_with_nothing_lost()
    {
        using var h = new EngineHarness(e => e.resetUserDataOnStart = false);
        h.Runtime.MakeCurrent();
        var store = KestroEngine.Platform!.Store!;
        var fixtures = Path.Combine(RepoPaths.Root, "tests", "Game.Tests", "Sdk", "Fixtures");
        // SetRaw places the old text under the key without going through a serializer, which puts
        // the store in the state that the helpers below must cope with.
        store.SetRaw(KestroEngineSettings.GAME_ENGINE_EVENT_CACHE, File.ReadAllText(Path.Combine(fixtures, "old-KestroEventCache.json")));
        store.SetRaw(KestroEngineSettings.GAME_ENGINE_USER_MESSAGE, File.ReadAllText(Path.Combine(fixtures, "old-GameEngineUserMessages.json")));

        var events = KestroEventHelper.For(h.Runtime).LoadKestroEventCache();
        var mail = MessageHelper.For(h.Runtime).LoadUserMessages();
        Assert.Equal(["OpenScreen", "WinArena"], events.Select(e => e.eventName));
        Assert.Equal([("11", MessageStatus.Read), ("12", MessageStatus.New)], mail.Select(m => (m.id, m.status)));
        Assert.Equal("7", mail[0].sender_info.user_id);

        // Now in the serializers' form: a fresh store on the same files reads them as records.
        store.Save();
        // The store's own folder lies one level below the path its constructor is given, so the
        // parent is passed here; passing store.Directory itself would open a different, deeper
        // folder.
        var again = new SaveStore(Path.GetDirectoryName(store.Directory)!, Log.Silent);
        SdkSaveTypes.Register(again);
        Assert.True(again.TryGet<List<KestroEvent>>(KestroEngineSettings.GAME_ENGINE_EVENT_CACHE, out var stored));
        // Event values are empty in the new form, in line with the event test above.
        Assert.Equal([("OpenScreen", ""), ("WinArena", "")], stored.Select(e => (e.eventName, e.eventValue)));
        Assert.True(again.TryGet<List<Message>>(KestroEngineSettings.GAME_ENGINE_USER_MESSAGE, out var storedMail));
        Assert.Equal(["11", "12"], storedMail.Select(m => m.id));
    }
}
