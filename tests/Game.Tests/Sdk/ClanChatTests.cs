using System.Net;
using System.Net.Sockets;
using BattleKit.Backend.Hosting;
using BattleKit.Platform.Services;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using KestroSDK.FBLib.Models.Clans;
using KestroSDK.FBLib.Realtime.Facade;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>An engine whose chat-read flag the tests can see.</summary>
public sealed class ChatEngine : AccountEngine
{
    public bool IsReadingChat => _isFirebaseGettingMessage;
}

/// <summary>
/// One logged-in client with the realtime database on: its own runtime, device, session and service clients
/// (acting under its own session token).
/// </summary>
public sealed class ChatClient : IDisposable
{
    public ChatClient(BackendFixture backend)
        : this(backend.Host, backend.NewDirectory("chat"))
    {
    }

    public ChatClient(BackendHost host, string dataDirectory)
    {
        Run = new AccountRun(host, dataDirectory, configure: e =>
        {
            var runtime = e.Runtime;
            Services = new ServicesClient(new ServicesOptions
            {
                BaseAddress = new Uri(host.BaseUrl + "/"),
                SessionToken = () => RuntimeParameters.For(runtime).GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN),
                RequestTimeout = TimeSpan.FromSeconds(60),
            });
            AdaptorServices.Current = Services;
            e.useFirebaseRealtimeDatabase = true;
        }, makeEngine: o => o.AddComponent<ChatEngine>());
    }

    public AccountRun Run { get; }

    public ServicesClient Services { get; private set; } = null!;

    public ChatEngine Engine => (ChatEngine)Run.Engine;

    public string Id => Engine.GetUser().id;

    /// <summary>Makes this client's runtime the one the SDK's static entry points act in.</summary>
    public ChatEngine Use()
    {
        Run.Runner.Runtime.MakeCurrent();
        return Engine;
    }

    /// <summary>Runs an operation in this client and steps its frames until the callback ran; returns its value.</summary>
    public async Task<T> Call<T>(Action<ChatEngine, Action<T>> operation)
    {
        var got = new List<T>();
        operation(Use(), got.Add);
        await Run.StepUntilAsync(() => got.Count > 0);
        return got[0];
    }

    public void Dispose()
    {
        Run.Dispose();
        Services.Dispose();
    }
}

/// <summary>Clan chat through the engine's operations, against the realtime database of the real backend.</summary>
public sealed class ClanChatTests : IAsyncLifetime
{
    BackendFixture _backend = null!;
    readonly List<IDisposable> _owned = [];

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var d in _owned)
        {
            d.Dispose();
        }
        await _backend.DisposeAsync();
    }

    async Task<ChatClient> LoggedInAsync(int level = 10)
    {
        var client = new ChatClient(_backend);
        _owned.Add(client);
        await LogInAsync(client, _backend.Host, level);
        return client;
    }

    /// <summary>Logs the client in and gives it <paramref name="level"/>, the level the clan rules ask for.</summary>
    internal static async Task LogInAsync(ChatClient client, BackendHost host, int level = 10)
    {
        await client.Run.StepUntilAsync(() => client.Engine.IsLogin());
        // The level the clan rules ask for, through the game's own user-data push.
        var e = client.Use();
        var row = host.Settings.ApplicationKey + "_PlayerData";
        e.UpdateUserData(new UserData(row, $$"""{"userId":"{{client.Id}}","playerName":"P{{client.Id}}","level":{{level}}}""", "PlayerData"));
        e.SaveUserDataToServer(e.GetUser());
        await client.Run.StepUntilAsync(async () =>
        {
            var stored = await client.Call<string>((en, done) => en.GetUserData(client.Id, row, done));
            return stored.Contains("\"level\":" + level, StringComparison.Ordinal);
        });
    }

    /// <summary>A closed clan made by <paramref name="owner"/>; <paramref name="member"/> applies and the owner approves.</summary>
    internal static async Task<Clan> ClanOfAsync(ChatClient owner, ChatClient member)
    {
        var made = await owner.Call<Clan>((e, done) => e.AddGameClan(
            new Clan { clan_name = "Owls" + Guid.NewGuid().ToString("N")[..6], join_type = ClanJoinType.Close }, done, _ => done(null!), () => done(null!)));
        Assert.NotNull(made);
        var applied = await member.Call<ClanMember>((e, done) => e.SendJoinClanRequest(made.id, "Participant", done, _ => done(null!), () => done(null!)));
        Assert.Equal(ClanMemberStatus.JoinPending, applied.status);
        Assert.Equal("ok", await owner.Call<string>((e, done) =>
            e.UpdateClanMemberStatus(made.id, member.Id, ClanMemberStatus.Approved, () => done("ok"), s => done("error " + s), () => done("timeout"))));
        return await owner.Call<Clan>((e, done) => e.GetClanInfo(made.id, true, done, _ => done(null!), () => done(null!)));
    }

    internal static Task<FBMessageGroupInfo?> GroupAsync(ChatClient c, Clan clan) =>
        c.Call<FBMessageGroupInfo?>((e, done) => e.GetClanChatInfo(clan, g => done(g), () => done(null)));

    internal static Task<List<FBMessage>> ReadAsync(ChatClient c, FBMessageGroupInfo group, int n = 30) =>
        c.Call<List<FBMessage>>((e, done) => e.GetLastClanMessage(group, done, n));

    /// <summary>Steps the client until its chat listener is attached and has passed over the line already there.</summary>
    internal static Task HearingAsync(ChatClient c) =>
        c.Run.StepUntilAsync(() => ChatFacade.For(c.Run.Runner.Runtime).IsHearingNewLines);

    internal static async Task SendAsync(ChatClient c, FBMessageGroupInfo group, string text)
    {
        var shown = new List<string>();
        await c.Call<bool>((e, done) => e.SendClanMessage(group, text, m => shown.Add(m.Message), () => done(true)));
        // The line was shown as sent before the write.
        Assert.Equal([text], shown);
    }

    [Fact]
    public async Task Two_members_chat_both_ways_and_each_hears_only_the_other()
    {
        var a = await LoggedInAsync();
        var b = await LoggedInAsync();
        var clan = await ClanOfAsync(a, b);
        Assert.Equal([a.Id, b.Id], clan.GetClanMemberIds().Order());

        // The first member to open the chat creates its group, announced by a system line; the second finds it.
        var groupA = await GroupAsync(a, clan);
        Assert.NotNull(groupA);
        Assert.Equal((clan.id, clan.clan_name), (groupA.ChatID, groupA.ChatName));
        var groupB = await GroupAsync(b, clan);
        Assert.NotNull(groupB);
        Assert.Equal(clan.id, groupB.ChatID);

        var heardA = 0;
        var heardB = 0;
        a.Use().AddNewMessageHandler(() => heardA++);
        b.Use().AddNewMessageHandler(() => heardB++);
        await HearingAsync(a);
        await HearingAsync(b);

        await SendAsync(b, groupB, "hello from B");
        await a.Run.StepUntilAsync(() => heardA > 0);
        var atA = await ReadAsync(a, groupA);
        Assert.Equal([(FBMessageType.System, "Clan created: " + clan.clan_name), (FBMessageType.Chat, "hello from B")],
            atA.Select(m => (m.Type, m.Message)));
        Assert.Equal(b.Id, atA[^1].UserID);
        Assert.False(string.IsNullOrEmpty(atA[^1].Key));

        await SendAsync(a, groupA, "hi B");
        await b.Run.StepUntilAsync(() => heardB > 0);
        var atB = await ReadAsync(b, groupB);
        Assert.Equal(["hello from B", "hi B"], atB.Where(m => m.Type == FBMessageType.Chat).Select(m => m.Message));
        Assert.Equal(a.Id, atB[^1].UserID);

        // Own lines never signal their sender.
        await a.Run.StepTicksAsync(2);
        await b.Run.StepTicksAsync(2);
        Assert.Equal((1, 1), (heardA, heardB));
    }

    [Fact]
    public async Task A_read_after_the_last_key_repeats_that_line_then_brings_the_new_ones()
    {
        var a = await LoggedInAsync();
        var b = await LoggedInAsync();
        var clan = await ClanOfAsync(a, b);
        var group = (await GroupAsync(a, clan))!;
        await SendAsync(a, group, "one");
        var first = await ReadAsync(a, group);
        // The key is taken only once five seconds of the device clock have passed since the last one.
        a.Run.Runner.AdvanceClock(TimeSpan.FromSeconds(6));
        a.Use().SetLastMessageKey(first[^1].Key);
        a.Use().SetLastMessageKey("later-key-dropped");
        Assert.Equal(first[^1].Key, ChatFacade.For(a.Run.Runner.Runtime).LastMessageKey);

        await SendAsync(a, group, "two");
        var after = await ReadAsync(a, group);
        Assert.Equal(["one", "two"], after.Select(m => m.Message));
    }

    [Fact]
    public async Task Newest_first_pages_repeat_their_boundary_line_and_stop_at_the_beginning_of_the_chat()
    {
        var a = await LoggedInAsync();
        var b = await LoggedInAsync();
        var clan = await ClanOfAsync(a, b);
        var group = (await GroupAsync(a, clan))!;
        var e = a.Use();
        var sent = 0;
        for (var i = 1; i <= 120; i++)
        {
            e.SendClanMessage(group, "line " + i, null, () => sent++);
        }
        await a.Run.StepUntilAsync(() => sent == 120, 60);

        // 121 lines with the group's announcement: pages of 50, 51 and 22, each later page repeating the oldest
        // line of the page before it; oldest first.
        var all = await ReadAsync(a, group, 500);
        Assert.Equal(123, all.Count);
        var distinct = all.DistinctBy(m => m.Key).ToList();
        Assert.Equal(121, distinct.Count);
        Assert.Equal(distinct.Select(m => m.Key).Order(StringComparer.Ordinal), distinct.Select(m => m.Key));
        Assert.Equal(FBMessageType.System, all[0].Type);
        Assert.Equal("line 120", all[^1].Message);

        // Fewer asked for than a page: still the newest page of 50.
        var few = await ReadAsync(a, group, 30);
        Assert.Equal(50, few.Count);
        Assert.Equal("line 71", few[0].Message);

        // From the newest key on: that one line.
        a.Run.Runner.AdvanceClock(TimeSpan.FromSeconds(6));
        e.SetLastMessageKey(all[^1].Key);
        Assert.Equal(["line 120"], (await ReadAsync(a, group)).Select(m => m.Message));
    }

    [Fact]
    public async Task Listening_again_reports_the_newest_line_once_when_another_member_wrote_it()
    {
        var a = await LoggedInAsync();
        var b = await LoggedInAsync();
        var clan = await ClanOfAsync(a, b);
        // B opens the chat, so its announcement and its line get their keys from one client, in order: the line is
        // the newest, whatever each client made of the server's clock. A's own announcement could sort after it.
        var groupB = (await GroupAsync(b, clan))!;
        var groupA = (await GroupAsync(a, clan))!;
        await SendAsync(b, groupB, "from B");

        var heard = 0;
        a.Use().ResetNewMessageListener(() => heard++);
        await a.Run.StepUntilAsync(() => heard > 0);
        await a.Run.StepTicksAsync(4);
        Assert.Equal(1, heard);

        // Gone: nothing more is heard, and the read state starts over.
        a.Use().RemoveNewMessageHandler();
        await SendAsync(b, groupB, "unheard");
        await a.Run.StepTicksAsync(4);
        Assert.Equal(1, heard);
        Assert.Equal("", ChatFacade.For(a.Run.Runner.Runtime).CurrentGroupChatId);
        Assert.Equal("unheard", (await ReadAsync(a, groupA))[^1].Message);
    }

    [Fact]
    public async Task A_non_member_gets_no_group_reads_nothing_and_its_send_still_completes()
    {
        var a = await LoggedInAsync();
        var b = await LoggedInAsync();
        var outsider = await LoggedInAsync();
        var clan = await ClanOfAsync(a, b);
        var group = (await GroupAsync(a, clan))!;

        Assert.Null(await GroupAsync(outsider, clan));
        Assert.Empty(await ReadAsync(outsider, group));
        await SendAsync(outsider, group, "not a member");
        Assert.DoesNotContain("not a member", (await ReadAsync(a, group)).Select(m => m.Message));
    }

    [Fact]
    public async Task A_second_read_while_one_runs_completes_empty_at_once_and_a_stuck_read_holds_the_others_ten_seconds()
    {
        var a = await LoggedInAsync();
        var b = await LoggedInAsync();
        var clan = await ClanOfAsync(a, b);
        var group = (await GroupAsync(a, clan))!;
        await SendAsync(a, group, "one");

        // The database now answers nothing: a listener on loopback that accepts and never replies.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var stuck = new ServicesClient(new ServicesOptions { BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/") });
        var e = a.Use();
        FirebaseAdaptor.database = stuck.Database.RootReference;

        var firstDone = false;
        e.GetLastClanMessage(group, _ => firstDone = true, 30);
        Assert.True(a.Engine.IsReadingChat);
        var dropped = await a.Call<List<FBMessage>>((en, done) => en.ScanMissingMessageFromEnd(group, done, 30));
        Assert.Empty(dropped);
        Assert.False(firstDone);
        Assert.True(a.Engine.IsReadingChat);

        // Ten seconds on the runtime clock later the stuck read no longer blocks.
        a.Run.Runner.ClockFollowsFrames = false;
        a.Run.Runner.AdvanceClock(TimeSpan.FromSeconds(10));
        FirebaseAdaptor.database = a.Services.Database.RootReference;
        var read = await ReadAsync(a, group);
        Assert.Equal("one", read[^1].Message);
        Assert.False(a.Engine.IsReadingChat);
        silent.Stop();
    }

    [Fact]
    public async Task With_the_database_gone_every_chat_operation_ends_and_reads_are_empty()
    {
        var a = await LoggedInAsync();
        var e = a.Use();
        FirebaseAdaptor.app = null;
        FirebaseAdaptor.database = null;
        AdaptorServices.Current = null;
        var clan = new Clan { id = "77", clan_name = "Nobody" };
        Assert.Null(await GroupAsync(a, clan));
        var group = new FBMessageGroupInfo { ChatID = "77" };
        Assert.Empty(await ReadAsync(a, group));
        Assert.Empty(await a.Call<List<FBMessage>>((en, done) => en.ScanMissingMessageFromEnd(group, done, 5)));
        await SendAsync(a, group, "lost");
        Assert.False(e.IsReadingChat);
    }

    [Fact]
    public async Task After_a_merge_into_a_new_social_account_the_members_earlier_lines_carry_its_new_id()
    {
        var a = await LoggedInAsync();
        var b = await LoggedInAsync();
        var clan = await ClanOfAsync(a, b);
        var group = (await GroupAsync(b, clan))!;
        await SendAsync(b, group, "before the merge");
        await SendAsync(a, group, "from the owner");
        var oldId = b.Id;

        var e = b.Use();
        e.hooks.Clear();
        var mail = "merge-" + oldId + "@example.com";
        e.LoginToKestroWithSocialId(_backend.SignInToken("google", "google-sub-" + oldId, mail), ClientLoginMethod.LOGIN_GOOGLE, mail, "", null);
        await b.Run.StepUntilAsync(() => b.Engine.hooks.Contains(nameof(AccountEngine.OnProfileMergeCompleted)));
        var newId = b.Id;
        Assert.NotEqual(oldId, newId);

        // The rewrite runs in the merged client's frames; the other member reads the chat between them.
        // Each line is written back on its own, so they change one by one: wait until none names the old account.
        var lines = new List<FBMessage>();
        bool Rewritten() => lines.Any(m => m.Message == "before the merge" && m.UserID == newId) && lines.All(m => m.UserID != oldId);
        await b.Run.StepUntilAsync(async () =>
        {
            lines = await ReadAsync(a, group);
            b.Use();
            return Rewritten();
        }, 120);
        Assert.Contains(lines, m => m.Message == "before the merge" && m.UserID == newId);
        Assert.DoesNotContain(lines, m => m.UserID == oldId);
        // The other member's own line keeps its sender.
        Assert.Equal(a.Id, lines.Single(m => m.Message == "from the owner").UserID);
    }
}
