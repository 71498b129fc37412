using BattleKit.Platform;
using Kestro.Models.Game;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>
/// The clan's chat page and the clan events' start lines in shipped games on one backend on loopback: a line typed
/// on the page, and the daily reset of two members opening a clan event's new period.
/// </summary>
public sealed class ClanChatPageTests() : PlayersOnOneBackend("clanchat")
{
    [Fact]
    public async Task A_line_typed_on_the_chat_page_shows_once_on_both_sides_and_a_new_clan_event_period_is_announced_once_a_day()
    {
        await using var players = await ClanPlayers.StartAsync(Backend, Root, 2, 9);
        var (a, b) = (players.Sessions[0], players.Sessions[1]);
        var clan = await ClanPanelTests.MakeClanAsync(players, a, "Wolves");
        var (ma, mb) = (ClanPlayers.In(a, () => ClanManager.instance!), ClanPlayers.In(b, () => ClanManager.instance!));
        ClanPlayers.In(a, () => ma.SetClan(clan));
        ClanMember? joined = null;
        ClanPlayers.In(b, () => KestroEngine.instance!.SendJoinClanRequest(clan.id, "Participant", m => joined = m, null, null));
        await players.StepUntilAsync(() => joined is not null);
        ClanPlayers.In(b, () => mb.SetClan(clan));
        await players.StepUntilAsync(() => ma.HaveGroupChat() && ma.isGetMessage && mb.HaveGroupChat() && mb.isGetMessage);

        // Nothing pending on B's side, so the next signal it hears is A's line.
        await players.StepUntilAsync(() => !mb.isMessageQueue && !mb.isGettingMessage && !ma.isMessageQueue && !ma.isGettingMessage);
        await players.StepForAsync(90);

        var panel = ClanPanelTests.OpenClanTab(a);
        if (panel.currentTabId != 0)
            a.Click(panel.tabSelections[0].GameObject);
        Assert.True(panel.tabPanels[3].ActiveSelf);
        a.Click(panel.chatButton!.GameObject);
        a.Runner.TypeText("hello");
        a.Runner.PressKey(Key.Enter);
        await players.StepUntilAsync(() => panel.clanChatItemUIs.Any(r => r.content!.Text == "hello"));
        a.Runner.Runtime.MakeCurrent();
        Assert.False(panel.inputChat!.GameObject.ActiveSelf);
        Assert.Single(ma.clanChatDatas, l => l.message == "hello" && l.chatUIType == ChatUIType.MyChat);
        // B hears the signal, and reads a second of its own stepped time later: no read and no line before that.
        bool BHasIt() => mb.clanChatDatas.Any(l => l.message == "hello");
        await players.StepUntilAsync(() => mb.isMessageQueue || BHasIt());
        Assert.False(BHasIt());
        var frames = 0;
        await players.StepUntilAsync(() =>
        {
            if (mb.isGettingMessage || BHasIt())
            {
                return true;
            }
            frames++;
            return false;
        });
        Assert.False(BHasIt());
        Assert.True(frames * b.Runner.FrameTime > 1f, $"B read the chat {frames} frames after the signal");
        await players.StepUntilAsync(BHasIt);
        await players.StepForAsync(120);
        Assert.Single(mb.clanChatDatas, l => l.message == "hello" && l.chatUIType == ChatUIType.Chat);
        Assert.Single(ma.clanChatDatas, l => l.message == "hello");
        Assert.Single(panel.clanChatItemUIs, r => r.clanChatData!.message == "hello");
        CloseTab(a);

        // Both members' daily reset opens the clan event's new period: the first announces it, the second finds it said.
        var clanEvent = ClanPlayers.In(a, () => GameManager.instance!.myPlayer.playerEvents.First(e => e.gameEventType == GameEventType.Clan)).gameEventId;
        var before = ClanPlayers.In(a, () => ma.fBMessages.Values.Count(m => m.Type == FBMessageType.EventStart));
        Reset(a);
        await players.StepUntilAsync(() => mb.fBMessages.Values.Any(m => m.Type == FBMessageType.EventStart && m.Message == clanEvent.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Reset(b);
        await players.StepForAsync(150);
        Assert.Equal(before + 1, ma.fBMessages.Values.Count(m => m.Type == FBMessageType.EventStart));
        Assert.Equal(before + 1, mb.fBMessages.Values.Count(m => m.Type == FBMessageType.EventStart));
        Assert.Single(mb.clanChatDatas, l => l.chatUIType == ChatUIType.EventStart);
    }

    static void CloseTab(BattleKit.Tests.Session.FirstSession s)
    {
        s.Runner.Runtime.MakeCurrent();
        s.Click(((ClanPanel)UIManager.instance!.clanPanel!).closeButton!.GameObject);
    }

    /// <summary>Home's daily reset on a record last reset yesterday, with the clan event's period not yet seen.</summary>
    static void Reset(BattleKit.Tests.Session.FirstSession s) => ClanPlayers.In(s, () =>
    {
        var player = GameManager.instance!.myPlayer;
        foreach (var e in player.playerEvents.Where(e => e.gameEventType == GameEventType.Clan))
            e.runningNumber = -1;
        player.lastResetTime = ApiUtils.TimeToString(KestroEngine.instance!.GetServerTimeStampUTC().AddDays(-1));
        HomeUI.instance!.CheckDailyReset();
    });
}
