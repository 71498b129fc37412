using BattleKit.Backend.Hosting;
using BattleKit.Backend.Services.Realtime;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>
/// The clan manager of shipped games on one backend on loopback: a clan made, joined and chatted in by real
/// accounts, each game stepped in this process.
/// </summary>
public sealed class ClanManagerTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("clans");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    static ClanManager Manager(FirstSession s) => ClanPlayers.In(s, () => ClanManager.instance!);

    static string UserId(FirstSession s) => ClanPlayers.In(s, KestroEngine.CurrentUserId);

    [Fact]
    public async Task Both_managers_are_the_runtimes_clan_and_mail_services_and_survive_the_scene_change_to_home()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 1, 9);
        var a = players.Sessions[0];
        ClanPlayers.In(a, () =>
        {
            Assert.Same(ClanManager.instance, GameSeams.Clans);
            Assert.IsType<MessageManager>(GameSeams.Messages);
            Assert.Equal("Home", a.Scene);
            Assert.True(ClanManager.instance!.GameObject.IsAlive());
            Assert.False(ClanManager.instance.HaveClan());
            Assert.Equal("English", ClanManager.instance.playerClan.country_name);
            Assert.Equal(5, ClanManager.instance.playerClan.required_member_level);
        });
    }

    [Fact]
    public async Task A_joined_member_reads_the_history_then_sends_its_queued_join_and_a_chat_line_reaches_the_other_member_once()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        var (ma, mb) = (Manager(a), Manager(b));
        var (idA, idB) = (UserId(a), UserId(b));

        // The owner's clan: made on the backend, then taken by the manager as a creation does.
        Clan? clan = null;
        ClanPlayers.In(a, () => KestroEngine.instance!.AddGameClan(new Clan { clan_name = "Wolves", join_type = ClanJoinType.Open, required_member_level = 0 },
            c => clan = c, null, null));
        await players.StepUntilAsync(() => clan is not null);
        ClanPlayers.In(a, () => ma.SetClan(clan!));
        // The creation line may land after the first read; the next poll brings it.
        await players.StepUntilAsync(() => ma.HaveGroupChat() && ma.isGetMessage && ma.clanMembersList.Count == 1
            && ma.fBMessages.Values.Any(m => m.Type == FBMessageType.System));
        Assert.Equal(clan!.id, ClanPlayers.In(a, () => GameManager.instance!.myPlayer.playerClan.clanID));
        Assert.Equal("owner", ma.clanMembersList[0].role);
        // The group's System line is nobody's to show.
        Assert.Single(ma.fBMessages.Values, m => m.Type == FBMessageType.System && m.Message == "Clan created: Wolves");
        Assert.Empty(ma.clanChatDatas);

        // B joins the open clan; the JoinApproved waits for the group and the history.
        ClanMember? joined = null;
        ClanPlayers.In(b, () => KestroEngine.instance!.SendJoinClanRequest(clan.id, "Participant", m => joined = m, null, null));
        await players.StepUntilAsync(() => joined is not null);
        Assert.Equal(ClanMemberStatus.Approved, joined!.status);
        ClanPlayers.In(b, () =>
        {
            mb.QueueMessage(new FBMessage("B", FBMessageType.JoinApproved, ""));
            mb.SetClan(clan);
            Assert.Single(mb.waitingMessages);
        });
        await players.StepUntilAsync(() => mb.waitingMessages.Count == 0);
        Assert.True(mb.HaveGroupChat() && mb.isGetMessage);
        await players.StepUntilAsync(() => !mb.isSendingMessage);
        Assert.Equal([ChatUIType.JoinApproved], mb.clanChatDatas.Select(l => l.chatUIType));
        Assert.Equal(clan.id, ClanPlayers.In(b, () => GameManager.instance!.myPlayer.playerClan.clanID));

        // The owner hears it a second after the signal, and reloads the members.
        await players.StepUntilAsync(() => ma.clanChatDatas.Count == 1 && ma.clanMembersList.Count == 2);
        Assert.Equal(ChatUIType.JoinApproved, ma.clanChatDatas[0].chatUIType);
        Assert.Equal(idB, ma.clanChatDatas[0].senderId);

        // A's "hello": the own line at once, B's line after its poll, no second line on A's next poll.
        ClanPlayers.In(a, () => ma.SendClanMessage("hello", FBMessageType.Chat, ""));
        Assert.Equal(2, ma.clanChatDatas.Count);
        Assert.Equal(ChatUIType.MyChat, ma.clanChatDatas[1].chatUIType);
        Assert.True(ma.isSendingMessage);
        await players.StepUntilAsync(() => mb.clanChatDatas.Any(l => l.message == "hello"));
        var line = mb.clanChatDatas.Single(l => l.message == "hello");
        Assert.Equal(ChatUIType.Chat, line.chatUIType);
        Assert.Equal("Chat" + idA + line.sentTime, line.realId);
        await players.StepUntilAsync(() => !ma.isSendingMessage && !ma.isMessageQueue && !ma.isGettingMessage);
        await players.StepForAsync(90);
        Assert.Equal(2, ma.clanChatDatas.Count);
        Assert.Single(ma.fBMessages.Values, m => m.Message == "hello");

        // Stale lines: yesterday's request and event start are dropped, last month's chat is kept; a System line
        // and a line seen before (by key or by identity) add nothing.
        var now = _backend.Clock.UtcNow;
        string At(DateTime t) => KestroApi.ApiUtils.TimeToString(t);
        ClanPlayers.In(a, () =>
        {
            var before = ma.clanChatDatas.Count;
            ma.LoadMessage(new FBMessage { Key = "-k1", UserID = idB, Type = FBMessageType.Request, Message = "{}", DateCreated = At(now.AddDays(-1)) }, false);
            ma.LoadMessage(new FBMessage { Key = "-k2", UserID = idB, Type = FBMessageType.EventStart, Message = "3", DateCreated = At(now.AddDays(-1)) }, false);
            ma.LoadMessage(new FBMessage { Key = "-k3", UserID = idB, Type = FBMessageType.Chat, Message = "old", DateCreated = At(now.AddDays(-31)) }, false);
            ma.LoadMessage(new FBMessage { Key = "-k3", UserID = idB, Type = FBMessageType.Chat, Message = "old", DateCreated = At(now.AddDays(-31)) }, false);
            ma.LoadMessage(new FBMessage { Key = "-k4", UserID = idB, Type = FBMessageType.System, Message = "x", DateCreated = At(now) }, false);
            ma.LoadMessage(new FBMessage { Key = "-k5", UserID = idB, Type = FBMessageType.EventStart, Message = "3", DateCreated = At(now) }, false);
            ma.LoadMessage(new FBMessage { Key = "-k6", UserID = idA, Type = FBMessageType.EventStart, Message = "3", DateCreated = At(now.AddSeconds(5)) }, false);
            Assert.Equal(["old", "3"], ma.clanChatDatas.Skip(before).Select(l => l.message));
            // The day's start is already among the messages: a second announcement sends nothing.
            ma.SendClanMessage("3", FBMessageType.EventStart, "");
            Assert.False(ma.isSendingMessage);
        });

        // A kick naming B while the backend still holds B approved leaves B in the clan: B asks first.
        var checks = await ServerRequests.CountAsync(_backend.BaseUrl, "GetClanMemberByIdList", idB);
        ClanPlayers.In(a, () => ma.SendClanMessage("B", FBMessageType.Kick, "", idB));
        await players.StepUntilAsync(() => mb.fBMessages.Values.Any(m => m.Type == FBMessageType.Kick));
        await players.StepUntilAsync(async () => await ServerRequests.CountAsync(_backend.BaseUrl, "GetClanMemberByIdList", idB) > checks);
        await players.StepForAsync(60);
        Assert.DoesNotContain(mb.clanChatDatas, l => l.chatUIType == ChatUIType.Kick);
        Assert.Equal(clan.id, ClanPlayers.In(b, () => GameManager.instance!.myPlayer.playerClan.clanID));
        Assert.True(mb.HaveClan());
    }

    [Fact]
    public async Task A_member_joining_a_chat_of_120_lines_reads_it_in_pages_of_50_51_and_21_and_later_drops_the_stale_ones()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        var (ma, mb) = (Manager(a), Manager(b));
        var (idA, idB) = (UserId(a), UserId(b));
        Clan? clan = null;
        ClanPlayers.In(a, () => KestroEngine.instance!.AddGameClan(new Clan { clan_name = "Wolves", join_type = ClanJoinType.Open, required_member_level = 0 },
            c => clan = c, null, null));
        await players.StepUntilAsync(() => clan is not null);
        ClanPlayers.In(a, () => ma.SetClan(clan!));
        await players.StepUntilAsync(() => ma.HaveGroupChat() && ma.isGetMessage && ma.fBMessages.Values.Any(m => m.Type == FBMessageType.System));
        var group = ma.fBMessageGroupInfo!;
        var messages = "Clans/" + group.ChatID + "/UserMessages";

        // Today's 120 chats, one a frame (a line is known by its sender and time), and nothing else: the group's
        // announcement is taken out of the tree.
        var sent = 0;
        for (var i = 1; i <= 120; i++)
        {
            ClanPlayers.In(a, () => KestroEngine.instance!.SendClanMessage(group, "line " + i, null, () => sent++));
            await players.StepForAsync(1);
        }
        await players.StepUntilAsync(() => sent == 120);
        var announcement = ma.fBMessages.Values.Single(m => m.Type == FBMessageType.System).Key;
        await _backend.Store.WriteAsync((c, tx) => TreeStore.Set(c, tx, DbPath.Parse(messages + "/" + announcement), null));

        // B joins and reads the newest 500: three newest-first pages, each later one repeating its boundary line.
        await ServerRequests.ResetAsync(_backend.BaseUrl);
        ClanMember? joined = null;
        ClanPlayers.In(b, () => KestroEngine.instance!.SendJoinClanRequest(clan!.id, "Participant", m => joined = m, null, null));
        await players.StepUntilAsync(() => joined is not null);
        ClanPlayers.In(b, () => mb.SetClan(clan!));
        await players.StepUntilAsync(() => mb.HaveGroupChat() && mb.isGetMessage);
        Assert.Equal(Enumerable.Range(1, 120).Select(i => "line " + i), mb.clanChatDatas.Select(l => l.message));
        Assert.All(mb.clanChatDatas, l => Assert.Equal(ChatUIType.Chat, l.chatUIType));
        var pages = (await ServerRequests.ReadAsync(_backend.BaseUrl))
            .Where(r => r.kind == "rtdb" && r.name == "query" && r.user == idB && r.detail == messages)
            .Select(r => Args(r.args))
            .Where(q => !q.ContainsKey("startAtKey") && q["limitToLast"] != "1")
            .ToList();
        Assert.Equal([("50", "50"), ("51", "51"), ("51", "21")], pages.Select(q => (q["limitToLast"], q["children"])));

        // Yesterday's request and event start and last month's chat arrive live: only the chat becomes a line.
        var now = _backend.Clock.UtcNow;
        string At(DateTime t) => KestroApi.ApiUtils.TimeToString(t);
        var late = new[]
        {
            new FBMessage { UserID = idA, Type = FBMessageType.Request, Message = "{}", DateCreated = At(now.AddDays(-1)) },
            new FBMessage { UserID = idA, Type = FBMessageType.EventStart, Message = "3", DateCreated = At(now.AddDays(-1)) },
            new FBMessage { UserID = idA, Type = FBMessageType.Chat, Message = "last month", DateCreated = At(now.AddDays(-31)) },
        };
        var written = 0;
        ClanPlayers.In(a, () =>
        {
            foreach (var m in late)
            {
                KestroEngine.instance!.SendClanMessage(group, m, null, () => written++);
            }
        });
        await players.StepUntilAsync(() => written == 3);
        await players.StepUntilAsync(() => late.All(m => mb.fBMessages.ContainsKey(m.Key)));
        Assert.Equal(121, mb.clanChatDatas.Count);
        Assert.Equal(("last month", ChatUIType.Chat), (mb.clanChatDatas[^1].message, mb.clanChatDatas[^1].chatUIType));
    }

    static Dictionary<string, string> Args(string args) =>
        args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "");
}
