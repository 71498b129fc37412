/*
 * Pins down how the model classes behave as JSON, as dictionaries and as lists of rows, including
 * what they do with missing, null or malformed input. Most tests work on plain objects without a
 * backend. Those that depend on the application key or on SDK services first create a runtime with
 * SdkState.NewRuntime() and keep it until the test ends. Where whole models are compared, their
 * ToJson texts are compared, which covers the written members in one check.
 */
using Kestro.Models;
using Kestro.Models.Application;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi.Models.Response;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Sdk;

public class ModelTests
{
    /// <summary>
    /// A null text is turned into "" when written, so the reader gets an empty string and never a
    /// null.
    /// </summary>
    [Fact]
    public void Null_texts_are_written_empty_and_read_back_empty()
    {
        var row = new UserData { attr_value = null! };
        Assert.Contains("\"attr_value\":\"\"", row.ToJson());
        Assert.Equal("", BaseModel.CreateFromJSON<UserData>(row.ToJson())!.attr_value);
    }

    /// <summary>
    /// Four ways to fail, all ending in null and not in an exception: broken JSON, empty text,
    /// null, and valid JSON with a number where the member is a string. The number 5 is not
    /// converted to "5".
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"attr_name\":5}")]
    public void Text_that_does_not_fit_gives_no_model(string? text) => Assert.Null(BaseModel.CreateFromJSON<UserData>(text));

    [Fact]
    public void Empty_object_reads_as_a_fresh_model_and_unknown_members_are_ignored()
    {
        Assert.Equal(new Clan().ToJson(), BaseModel.CreateFromJSON<Clan>("{}")!.ToJson());
        Assert.Equal("x", BaseModel.CreateFromJSON<UserData>("{\"nope\":1,\"attr_name\":\"x\"}")!.attr_name);
        // A list that is missing from the JSON is empty and not null, so callers can loop over it
        // directly.
        Assert.Empty(BaseModel.CreateFromJSON<ProductStoreConfigurations>("{}")!.products);
    }

    /// <summary>
    /// A wrong key and text that was never enciphered both give null, so the caller has one failure
    /// case to test for.
    /// </summary>
    [Fact]
    public void Enciphered_json_needs_the_right_key()
    {
        var user = new User { id = "77", fullname = "Ann" };
        var cipher = user.ToEncryptedJson("key-one");
        Assert.Equal("Ann", BaseModel.CreatFromEncryptJson<User>(cipher, "key-one")!.fullname);
        Assert.Null(BaseModel.CreatFromEncryptJson<User>(cipher, "key-two"));
        Assert.Null(BaseModel.CreatFromEncryptJson<User>("%%%", "key-one"));
    }

    [Fact]
    public void Clone_is_deep()
    {
        var clan = new Clan { clan_members = [new ClanMember { user_id = "a" }] };
        var copy = BaseModel.Clone(clan)!;
        // Adding to the copy shows that the list is not shared. Changing the first member shows
        // that the elements are not shared either, which a new list over the same members would
        // fail.
        copy.clan_members.Add(new ClanMember());
        copy.clan_members[0].user_id = "b";
        Assert.Single(clan.clan_members);
        Assert.Equal("a", clan.clan_members[0].user_id);
    }

    /// <summary>
    /// A list of models stays a list, while a list of plain values becomes a dictionary keyed by
    /// position: [4, 5, 6] turns into "0" = 4, "1" = 5, "2" = 6.
    /// </summary>
    [Fact]
    public void Dictionary_form_nests_models_and_numbers_plain_lists()
    {
        var clan = new Clan { clan_members = [new(), new(), new()], statChanges = [] };
        var form = BaseModel.ToDictionary(clan);
        Assert.Equal(3, ((List<object?>)form["clan_members"]!).Count);
        var cache = BaseModel.ToDictionary(new ApiCache { kestro_core_logs = [4, 5, 6] });
        var logs = (Dictionary<string, object?>)cache["kestro_core_logs"]!;
        Assert.Equal(["0", "1", "2"], logs.Keys);
        Assert.Equal(6, logs["2"]);
    }

    /// <summary>
    /// The nested member must come back as a ClanMember and the enumerations as their own types, or
    /// the two JSON texts would differ.
    /// </summary>
    [Fact]
    public void Dictionary_round_trip_restores_enumerations_and_nested_models()
    {
        var clan = new Clan { id = "c1", status = ClanStatus.Inactive, join_type = ClanJoinType.Close, clan_members = [new ClanMember { user_id = "u" }] };
        var back = BaseModel.FromDictionary<Clan>(BaseModel.ToDictionary(clan));
        Assert.Equal(clan.ToJson(), back.ToJson());
    }

    /// <summary>
    /// Each entry stands alone. "42" is converted for the numeric level, "x" cannot be and leaves
    /// clan_xp at 0, the unknown key is passed over, and clan_name is still read after the bad
    /// entry.
    /// </summary>
    [Fact]
    public void FromDictionary_converts_or_skips_each_entry_alone()
    {
        var read = BaseModel.FromDictionary<Clan>(new Dictionary<string, object?>
        {
            ["level"] = "42",
            ["clan_xp"] = "x",
            ["clan_name"] = "Owls",
            ["nothing"] = 1,
        });
        Assert.Equal(42, read.level);
        Assert.Equal(0, read.clan_xp);
        Assert.Equal("Owls", read.clan_name);
    }

    /// <summary>
    /// Two members carry different marking attributes and one carries none, so the tracker test can
    /// see which of them are picked up.
    /// </summary>
    sealed class Tracked : BaseModel
    {
        [Kestro.Models.Attributes.ExtractField]
        public int level = 0;

        [Kestro.Models.Attributes.FBUserProperty]
        public string league = "";

        /// <summary>
        /// Unmarked, so the tracker must leave it out even when it has a value.
        /// </summary>
        public int coins = 0;
    }

    [Fact]
    public void The_value_tracker_holds_the_marked_members_values_and_nothing_else()
    {
        var model = new Tracked { level = 7, league = "Gold", coins = 99 };
        var tracker = new Tracked();
        // An entry from before the load; LoadValueTracker has to drop old entries, not add to
        // them.
        tracker.SetMemberOldValue("stale", 1);
        tracker.LoadValueTracker(model);
        // Values are filed under the full type name, a space and the member name. They come from
        // the model passed in, not from the tracker's own fields, which are still at their
        // defaults.
        Assert.Equal(7, tracker.GetMemberOldValue<int>("System.Int32 level"));
        Assert.Equal("Gold", tracker.GetMemberOldValue<string>("System.String league"));
        // An absent key reads as the type's default: coins is 99 in the model, yet 0 comes back
        // because it was not recorded.
        Assert.Equal(0, tracker.GetMemberOldValue<int>("System.Int32 coins"));
        Assert.Equal(0, tracker.GetMemberOldValue<int>("stale"));
        // One line is printed for each entry, so two lines mean level and league and nothing more.
        Assert.Equal(2, tracker.PrintValueTracker().Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// Writes a field by its name; a name the model does not have is ignored without an exception.
    /// </summary>
    [Fact]
    public void SaveAttribute_changes_only_existing_fields()
    {
        var row = new UserData();
        row.SaveAttribute("attr_name", "Version");
        row.SaveAttribute("missing", "x");
        Assert.Equal("Version", row.attr_name);
    }

    /// <summary>
    /// An empty envelope leaves data null but cache set, so callers must check data before use.
    /// </summary>
    [Fact]
    public void Response_envelope_reads_missing_members_as_defaults()
    {
        var response = BaseModel.CreateFromJSON<GenericResponse<GetUserMessagesResponse>>("{}")!;
        Assert.Equal(0, response.status);
        Assert.Null(response.data);
        Assert.Equal("", response.timestamp);
        Assert.NotNull(response.cache);
    }

    [Fact]
    public void A_new_user_and_its_rows()
    {
        var user = new User();
        Assert.Equal("0", user.id);
        Assert.Equal(UserStatus.FIRST_LOGIN, user.status);
        Assert.True(user.data_integrity);
        Assert.Equal(0, user.GetUserDataInt(UserBasicData.Version));
        // After the version has been read, the user holds exactly one row, typed as the engine's
        // own.
        var version = Assert.Single(user.user_datas);
        Assert.Equal(("Version", "0", "KestroEngine"), (version.attr_name, version.attr_value, version.attr_type));

        // Reading a missing row is not free of effects: it returns "" and the row exists
        // afterwards. Code that counts or sends rows has to allow for that.
        Assert.Equal("", user.GetUserData("Missing"));
        Assert.True(user.ExistKey("Missing"));

        user.SetUserData(new UserData("Row", "1", "T"));
        // A second row of the same name replaces value and type in place. The id of the new object
        // is not taken over, so the stored row keeps its empty one.
        user.SetUserData(new UserData("Row", "2", "U") { id = "ignored" });
        var row = user.GetUserDataElement("Row")!;
        Assert.Equal(("2", "U", ""), (row.attr_value, row.attr_type, row.id));
        // Version, the row created by reading "Missing", and "Row", which was set twice but is
        // held once.
        Assert.Equal(3, user.user_datas.Count);

        user.SetUserData(new UserData("Version", "not a number", "KestroEngine"));
        Assert.Equal(0, user.GetUserDataInt("Version"));
    }

    [Fact]
    public void Typed_rows_use_the_application_key_prefix()
    {
        // Typed row names start with the application key from the current settings, so a runtime
        // has to exist before they are built.
        using var runtime = SdkState.NewRuntime();
        var user = new User();
        user.SetUserData(new UserData(User.TypedRowName<Clan>(), new Clan { clan_name = "Owls" }.ToJson(), nameof(Clan)));
        Assert.Equal(KestroSceneSettings.Current.ApplicationKey + "_Clan", User.TypedRowName<Clan>());
        Assert.Equal("Owls", user.GetUserData<Clan>()!.clan_name);
        Assert.True(user.ExistKey<Clan>());
        // A typed read of an absent row gives null, unlike the text read, which gives "".
        Assert.Null(user.GetUserData<Season>());
    }

    /// <summary>
    /// Both the number and the name of a method are understood. Unknown text falls back to the
    /// device login, and so does "99", which is a number but names no method.
    /// </summary>
    [Theory]
    [InlineData("2", ClientLoginMethod.LOGIN_GOOGLE)]
    [InlineData("LOGIN_GOOGLE", ClientLoginMethod.LOGIN_GOOGLE)]
    [InlineData("x", ClientLoginMethod.LOGIN_DEVICE_UUID)]
    [InlineData("99", ClientLoginMethod.LOGIN_DEVICE_UUID)]
    public void Authentication_method_reads_names_and_numbers(string text, ClientLoginMethod method) =>
        Assert.Equal(method, new User { authentication_method = text }.AuthenticationMethod());

    /// <summary>
    /// Setting an item removes every entry with its id and appends the new one: a, b, a becomes b,
    /// a. An updated item therefore moves to the end.
    /// </summary>
    [Fact]
    public void Character_items_keep_one_per_id_at_the_end()
    {
        var user = new User { character_items = [new() { id = "a" }, new() { id = "b" }, new() { id = "a" }] };
        user.SetCharacterItem(new CharacterItem { id = "a", status = "new" });
        Assert.Equal(["b", "a"], user.character_items.Select(i => i.id));
        Assert.Equal("new", user.character_items[^1].status);
    }

    /// <summary>
    /// The long fragment fixes the order of the members as well as their values, and shows that
    /// enumerations are written as numbers. Reordering the fields of Clan would break it.
    /// </summary>
    [Fact]
    public void A_new_clan_writes_its_defaults()
    {
        var json = new Clan().ToJson();
        Assert.Contains("\"country_name\":\"English\"", json);
        Assert.Contains("\"status\":1,\"join_type\":0,\"required_member_level\":5,\"clan_members\":[],\"current_user_status\":100,\"statChanges\":[]", json);
    }

    /// <summary>
    /// UpdateStat adds to the field and also queues the change. Two updates of 10 give 20 in the
    /// field but stay two entries of 10, not one of 20.
    /// </summary>
    [Fact]
    public void Stat_updates_change_the_field_and_queue_each_delta()
    {
        var clan = new Clan();
        clan.UpdateStat(ClanField.clan_xp, 10).UpdateStat(ClanField.clan_xp, 10);
        Assert.Equal(20, clan.clan_xp);
        Assert.Equal(2, clan.GetStatChanges().Count(s => s.name == "clan_xp" && s.value == 10));

        var member = new ClanMember { number_of_donate_cards = 5 };
        member.UpdateStat(ClanMemberField.number_of_donate_cards, 3);
        member.UpdateStat(ClanMemberField.number_of_donate_cards, -1);
        // 5 + 3 - 1 = 7, while the queue keeps the signed steps 3 and -1 in order.
        Assert.Equal(7, member.number_of_donate_cards);
        Assert.Equal([3, -1], member.statChanges.Select(s => s.value));

        // Taken before the clear and counted after it: clearing must not empty a list that a
        // caller already holds, for example one about to be sent.
        var handedOut = clan.GetStatChanges();
        clan.ClearStatChanges();
        Assert.Equal(2, handedOut.Count);
        Assert.Empty(clan.statChanges);
    }

    /// <summary>
    /// Only null ids are left out; an empty id is kept. A null member list gives an empty result.
    /// </summary>
    [Fact]
    public void Clan_member_ids_skip_absent_ids()
    {
        var clan = new Clan { clan_members = [new() { user_id = "a" }, new() { user_id = "" }, new() { user_id = null! }] };
        Assert.Equal(["a", ""], clan.GetClanMemberIds());
        Assert.Empty(new Clan { clan_members = null! }.GetClanMemberIds());
    }

    [Fact]
    public void Message_receivers_and_defaults()
    {
        var message = new Message();
        Assert.Equal(("0", MessageType.PushNotification, MessageStatus.New, ContentType.Message),
            (message.sender_id, message.message_type, message.status, message.content_type));
        message.SetReceiverIds(["1", "2", "3"]);
        Assert.Equal("1,2,3", message.receiver_ids);
        Assert.Equal(["1", "2", "3"], message.GetReceiverId());
        // Splits into " 4 ", "", " 5" and ""; the pieces are trimmed and the empty ones dropped,
        // which leaves 4 and 5.
        message.receiver_ids = " 4 ,, 5,";
        Assert.Equal(["4", "5"], message.GetReceiverId());
    }

    [Fact]
    public void Typed_accessors_give_none_for_empty_or_bad_text()
    {
        // The JSON holds no player info, so the typed read has nothing to parse and gives null.
        var member = BaseModel.CreateFromJSON<ClanMember>("{\"user_id\":\"u\"}")!;
        Assert.Null(member.GetPlayerInfo<Clan>());
        var message = new Message { other_details = "{bad" };
        Assert.Null(message.GetOtherDetails<ClanMember>());
        message.SetOtherDetails(new ClanMember { user_id = "x" });
        Assert.Equal("x", message.GetOtherDetails<ClanMember>()!.user_id);
        var point = new ObjectStatPoint();
        point.SetObject(new StatPoint("a", 1));
        // An object is kept as text, so the field type becomes String whatever class was stored.
        Assert.Equal(ObjectFieldType.String, point.field_type);
        Assert.Equal("a", point.GetObject<StatPoint>()!.name);
    }

    [Fact]
    public void Match_details_by_player()
    {
        using var runtime = SdkState.NewRuntime();
        var match = new PlayerMatch { users = [new PlayerMatchUser("u1") { teamId = 1, isWin = true, score = 3 }] };
        // The id u1 is already in the match, so its entry is updated and the count stays at one.
        // The unknown u2 below gets an entry of its own.
        match.SetPlayerDetails(new StatPoint("deck", 1), "u1");
        Assert.Single(match.users);
        match.SetPlayerDetails(new StatPoint("deck", 2), "u2");
        Assert.Equal(2, match.users.Count);
        Assert.Equal(2, match.GetUserDetails<StatPoint>("u2")!.value);
        Assert.Null(match.GetUserDetails<StatPoint>("nobody"));

        // The copy constructor takes over the user id alone; team 1, the win and the score of 3 go
        // back to their defaults.
        var copy = new PlayerMatchUser(match.users[0]);
        Assert.Equal(("u1", 0, false, 0, ""), (copy.userId, copy.teamId, copy.isWin, copy.score, copy.details));
    }

    [Fact]
    public void Transfer_records_carry_their_stamps_and_states()
    {
        using var runtime = SdkState.NewRuntime();
        var request = new ClanTransferRequest();
        // UTC time with exactly three digits for the milliseconds and a closing Z.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", request.timestamp);
        Assert.Equal(ClanTransferRequestStatus.Closed, request.CloseRequest().status);

        // The order moves from Waiting to Accepted when a buyer's detail is added, and to
        // Completed at the end.
        var order = new TransferOrder().CreateNewOrder(new StatPoint("offer", 1));
        Assert.Equal(TransferOrderStatus.Waiting, order.status);
        order.AddBuyerDetail(new StatPoint("take", 2));
        Assert.Equal(TransferOrderStatus.Accepted, order.status);
        // The buyer's detail has replaced the "offer" given at creation; the order holds one
        // detail at a time.
        Assert.Equal("take", order.GetOrderDetail<StatPoint>()!.name);
        Assert.Equal(TransferOrderStatus.Completed, order.CompleteOrder().status);
    }

    [Fact]
    public void Event_object_data_name() => Assert.Equal("EventObject_42", new EventObject { event_id = 42 }.GetDataName());

    [Fact]
    public void Application_rows_are_found_by_first_name()
    {
        // Two rows with the same name: the list search, GetData and the dictionary form must all
        // give the first, and building the dictionary must not fail on the repeated key.
        var rows = new List<ApplicationData> { new("A", "1", ""), new("A", "2", "") };
        Assert.Equal("1", ApplicationData.SearchFromList(rows, "A")!.attr_value);
        Assert.Null(ApplicationData.SearchFromList([], "A"));
        var response = new GetApplicationDataResponse { ApplicationDatas = rows };
        Assert.Equal("1", response.GetData("A")!.attr_value);
        Assert.Null(response.GetData("B"));
        Assert.Equal("1", response.GetApplicationDatas()["A"].attr_value);
        // The language code is matched with its case, so "EN" does not find the "en" text.
        Assert.Null(new Script { Scripts = [new ScriptContent("en", "hi", "")] }.GetContent("EN"));
    }

    /// <summary>
    /// With a maximum of 3, three attempts give false, the fourth gives true, and the count starts
    /// over. A maximum of 0 gives true on each attempt, which turns the throttle off.
    /// </summary>
    [Fact]
    public void Throttle_counter_turns_every_max_plus_one_attempts()
    {
        var counter = new OnlineCacheCounter(0, 3);
        Assert.Equal([false, false, false, true, false, false, false, true], Enumerable.Range(0, 8).Select(_ => counter.IsMax()));
        var always = new OnlineCacheCounter(0, 0);
        Assert.True(always.IsMax() && always.IsMax());
    }
}
