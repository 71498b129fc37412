/*
 * Runs the clan chat page in a live game session against a backend, and checks which rows the page
 * shows, what they contain and what gets sent. xUnit builds a new instance of the class for each
 * test, so InitializeAsync gives it its own backend and directory, and DisposeAsync ends them.
 * Each test starts one player and goes through OnChatPageAsync, which must finish before the chat
 * is touched. The window test then fills the chat through Lines and scrolls with WheelUntilAsync,
 * the row-kind test loads its own messages, and the sending test clicks and types. Code that needs
 * the session's singletons runs inside ClanPlayers.In.
 */
using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Platform;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;
using Xunit;

namespace BattleKit.Tests.Clans;

/// <summary>
/// The chat page of a shipped game in a clan on one backend on loopback: the window of 25 rows over long and short
/// chats, moved by the mouse wheel, new lines at the bottom, the input and the emoticon picker.
/// </summary>
public sealed class ClanChatListTests : IAsyncLifetime
{
    /// <summary>
    /// These are null until InitializeAsync has run; xUnit awaits that before the test body, so
    /// tests can use them without a null check.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("clanchatlist");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    /// <summary>A player in a new clan whose chat is read, on the chat page.</summary>
    static async Task<(FirstSession Session, ClanManager Clans, ClanPanel Panel)> OnChatPageAsync(ClanPlayers players)
    {
        // Needs at least one started player; the first session becomes the clan's maker and the
        // one under test.
        var s = players.Sessions[0];
        var clan = await ClanPanelTests.MakeClanAsync(players, s, "Wolves");
        var clans = ClanPlayers.In(s, () => ClanManager.instance!);
        ClanPlayers.In(s, () => clans.SetClan(clan));
        // The history read has to be over before a test replaces the chat, or lines arriving late
        // would mix with the test's own.
        await players.StepUntilAsync(() => clans.HaveGroupChat() && clans.isGetMessage);
        var panel = ClanPanelTests.OpenClanTab(s);
        // Tab 0 holds the chat. The click is skipped when the panel already opened there.
        if (panel.currentTabId != 0)
        {
            ClanPlayers.In(s, () => s.Click(panel.tabSelections[0].GameObject));
        }
        await players.StepUntilAsync(() => clans.isChatUILoaded);
        return (s, clans, panel);
    }

    /// <summary>The manager's chat holds exactly <paramref name="count"/> lines of another member, as after its history read.</summary>
    static List<ClanChatData> Lines(FirstSession s, ClanManager clans, ClanPanel panel, int count) => ClanPlayers.In(s, () =>
    {
        // The window test calls this several times with the same keys, from k0000 up. Rows, lines,
        // known ids and messages are therefore emptied together; an id left behind from the
        // previous call would clash with the new line of the same key.
        panel.ClearClanChatItem();
        clans.clanChatDatas.Clear();
        clans.chatRealIds.Clear();
        clans.fBMessages.Clear();
        // Starting two hours back keeps the stamps in the past: 500 lines a second apart end 8
        // minutes 19 seconds after the start, well before a line stamped with the current time.
        var start = KestroEngine.instance!.GetServerTimeStampUTC().AddHours(-2);
        for (var i = 0; i < count; i++)
        {
            // Four digits make the text order of the keys equal to their number order, k0009
            // before k0010, for counts up to 10,000.
            clans.LoadMessage(Message(start.AddSeconds(i), "line " + i, "k" + i.ToString("D4", CultureInfo.InvariantCulture)), true);
        }
        // The rows are built once, after the last line is in, so the window is placed for the full
        // count.
        panel.LoadChatUIs();
        // A copy, so a line loaded later joins the manager's list but not this one, and index 499
        // stays the last line of the 500.
        return clans.clanChatDatas.ToList();
    });

    /// <summary>
    /// The fixed UserID makes the line another member's, so it gets the Chat row and not MyChat.
    /// Callers wanting another kind overwrite Type afterwards.
    /// </summary>
    static FBMessage Message(DateTime at, string text, string key) => new()
    {
        Key = key,
        Message = text,
        Type = FBMessageType.Chat,
        UserID = "900001",
        DateCreated = ApiUtils.TimeToString(at),
    };

    /// <summary>
    /// Reads the anchor's children in their scene order, not the panel's own list, so the result is
    /// the order on screen. Inactive children are skipped and do not count as shown.
    /// </summary>
    static List<string> Shown(ClanPanel panel) =>
        [.. Enumerable.Range(0, panel.clanChatAnchor!.ChildCount).Select(i => panel.clanChatAnchor.GetChild(i).GameObject)
            .Where(g => g.ActiveSelf).Select(g => g.GetComponent<ClanChatItemUI>()!.realID)];

    /// <summary>Mouse wheel notches over the list, one a frame, until the condition holds.</summary>
    static async Task WheelUntilAsync(ClanPlayers players, FirstSession s, ClanPanel panel, float notches, Func<bool> done)
    {
        // The point is found once and reused for each notch. It must exist: Value throws if the
        // hit tester finds no point for the list.
        var at = ClanPlayers.In(s, () => s.Runner.Runtime.HitTester!.PointOf(panel.chatListScrollRect!.GameObject))!.Value;
        // The polled condition also does the scrolling. It tests first and turns the wheel after,
        // so no extra notch follows once the target is reached, and returning false lets a frame
        // run before the next look.
        await players.StepUntilAsync(() =>
        {
            if (done())
            {
                return true;
            }
            ClanPlayers.In(s, () =>
            {
                s.Runner.PointerMove(at);
                s.Runner.Wheel(notches);
            });
            return false;
        }, 120);
    }

    /// <summary>
    /// Follows one window through a short chat, a long one, a scroll up and down, and new lines
    /// arriving. chatIndex is the index of the first line in the window, so a chat of n lines opens
    /// at n - 25, or at 0 when it has fewer.
    /// </summary>
    [Fact]
    public async Task The_window_holds_25_rows_moves_one_line_at_a_time_keeps_the_heights_below_and_appends_only_at_the_bottom()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 1, 9);
        var (s, clans, panel) = await OnChatPageAsync(players);

        // Ten lines: ten rows from line 0; the wheel never moves the window.
        var ten = Lines(s, clans, panel, 10);
        Assert.Equal(ten.Select(l => l.realId), Shown(panel));
        Assert.Equal(0, panel.chatIndex);
        Assert.All(ten, l => Assert.True(l.isLoaded));
        // Ten lines fit inside the 25-row window, so there is no other position for it to take.
        for (var i = 0; i < 20; i++)
        {
            ClanPlayers.In(s, () => s.Runner.Wheel(1));
            await players.StepForAsync(1);
        }
        Assert.Equal(0, panel.chatIndex);
        Assert.Equal(10, Shown(panel).Count);

        // Five hundred: lines 475 to 499.
        var lines = Lines(s, clans, panel, 500);
        Assert.Equal(475, panel.chatIndex);
        Assert.Equal(lines.Skip(475).Select(l => l.realId), Shown(panel));
        Assert.Equal(0, panel.BottomPadding);

        // Up a line: line 499's row leaves for its pool, its height is kept and stands below as padding.
        var last = panel.clanChatItemUIs[^1];
        var height = (int)last.GetComponent<BattleKit.Platform.UI.RectTransform>()!.Rect.Height;
        Assert.True(height > 0);
        await WheelUntilAsync(players, s, panel, 1, () => panel.chatIndex < 475);
        Assert.Equal(474, panel.chatIndex);
        Assert.Equal(height, panel.chatHeights[499]);
        // One hidden line costs its row height plus 10, so a row 60 high would leave a padding of
        // 70.
        Assert.Equal(height + 10, panel.BottomPadding);
        Assert.Equal(lines.Skip(474).Take(25).Select(l => l.realId), Shown(panel));
        // The row went to its pool and came straight back for line 474: no row was made.
        Assert.Same(last, panel.clanChatItemUIs[0]);
        // The child count would be 26 if scrolling had built a new row beside the pooled one.
        Assert.Equal(25, panel.clanChatAnchor!.ChildCount);

        // Back down: the padding shrinks by the same and never goes below 0.
        await WheelUntilAsync(players, s, panel, -1, () => panel.chatIndex == 475);
        Assert.Equal(0, panel.BottomPadding);
        Assert.Equal(lines.Skip(475).Select(l => l.realId), Shown(panel));
        // Ten more notches at the very bottom try to push the index past 475 and the padding below
        // zero.
        for (var i = 0; i < 10; i++)
        {
            ClanPlayers.In(s, () => s.Runner.Wheel(-1));
            await players.StepForAsync(1);
        }
        Assert.Equal(0, panel.BottomPadding);
        Assert.Equal(475, panel.chatIndex);

        // Up to line 100: a new line waits below.
        await WheelUntilAsync(players, s, panel, 3, () => panel.chatIndex <= 100);
        Assert.Equal(25, panel.clanChatItemUIs.Count);
        // The scroll stops on the first frame at or below 100, which may be one line past it.
        Assert.True(panel.chatIndex is >= 99 and <= 100);
        // The id is read back from the end of the list right after loading, not assumed to equal
        // the message's key.
        var waiting = ClanPlayers.In(s, () =>
        {
            clans.LoadMessage(Message(KestroEngine.instance!.GetServerTimeStampUTC(), "new one", "k9000"), false);
            return clans.clanChatDatas[^1].realId;
        });
        // Gives a wrongly appended row time to appear before its absence is checked.
        await players.StepForAsync(10);
        Assert.DoesNotContain(waiting, Shown(panel));
        Assert.Equal(25, panel.clanChatItemUIs.Count);
        // Pools are kept by kind, so the bound is on their sum: the long scroll must not have
        // piled up spare rows.
        Assert.True(panel.poolClanChatUIs.Values.Sum(p => p.Count) <= 25);

        // One line from the bottom: the lines after the window come in, the top rows go back to their pool.
        lines = Lines(s, clans, panel, 500);
        await WheelUntilAsync(players, s, panel, 1, () => panel.chatIndex < 475);
        Assert.Equal(474, panel.chatIndex);
        var top = panel.clanChatItemUIs[0];
        var newest = ClanPlayers.In(s, () =>
        {
            clans.LoadMessage(Message(KestroEngine.instance!.GetServerTimeStampUTC(), "newest", "k9001"), false);
            return clans.clanChatDatas[^1].realId;
        });
        await players.StepUntilAsync(() => Shown(panel).Contains(newest));
        Assert.Equal(newest, Shown(panel)[^1]);
        Assert.Equal(25, panel.clanChatItemUIs.Count);
        Assert.Equal(lines[499].realId, Shown(panel)[^2]);
        // Line 474's row went back to its pool and was taken again for the newest line.
        Assert.DoesNotContain(lines[474].realId, Shown(panel));
        Assert.Same(top, panel.clanChatItemUIs[^1]);
        Assert.Equal(501 - 25, panel.chatIndex);
        Assert.Equal(0, panel.BottomPadding);
        // A line added both by the catch-up and by its own arrival would show up here as a
        // repeated id.
        Assert.Equal(Shown(panel).Distinct().Count(), Shown(panel).Count);
    }

    /// <summary>
    /// Loads ten messages of ten kinds and reads the row built for each. Bad payloads must still
    /// give a row with its unreadable parts hidden, not stop the list from loading.
    /// </summary>
    [Fact]
    public async Task Each_kind_of_line_gets_its_own_row_notices_as_text_alone_events_with_their_boss_and_unreadable_payloads_show_nothing()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 1, 9);
        var (s, clans, panel) = await OnChatPageAsync(players);
        // An event message carries the event's position in gameEvents as text, so the index is
        // kept beside the event. First throws if no event has a boss.
        var boss = ClanPlayers.In(s, () => DataHolder.GameEvents()!.gameEvents.Select((e, i) => (e, i)).First(x => x.e.bosses.Length > 0));
        var at = ClanPlayers.In(s, () => KestroEngine.instance!.GetServerTimeStampUTC().AddMinutes(-5));
        var eventId = boss.i.ToString(CultureInfo.InvariantCulture);
        (FBMessageType Type, string Text)[] sent =
        [
            (FBMessageType.Kick, "Bob was put out of the clan."), (FBMessageType.JoinApproved, "Ann <color=#FF0000>joined</color>"),
            (FBMessageType.Leave, "Cid left."), (FBMessageType.Promote, "Dee is Coleader."), (FBMessageType.Demote, "Eve is Participant."),
            (FBMessageType.EventStart, eventId), (FBMessageType.EventComplete, eventId), (FBMessageType.Emotion, "not a number"),
            (FBMessageType.Request, "{ not json"), (FBMessageType.Chat, "<color=#FF0000>red</color>"),
        ];
        ClanPlayers.In(s, () =>
        {
            panel.ClearClanChatItem();
            clans.clanChatDatas.Clear();
            clans.chatRealIds.Clear();
            for (var i = 0; i < sent.Length; i++)
            {
                // Stamps one second apart keep the rows in the order of sent, so rows[i] belongs
                // to sent[i] in the checks below.
                var m = Message(at.AddSeconds(i), sent[i].Text, "e" + i.ToString(CultureInfo.InvariantCulture));
                m.Type = sent[i].Type;
                clans.LoadMessage(m, true);
            }
            panel.LoadChatUIs();
        });
        await players.StepForAsync(3);
        var rows = panel.clanChatItemUIs;
        Assert.Equal([ChatUIType.Kick, ChatUIType.JoinApproved, ChatUIType.Leave, ChatUIType.Promote, ChatUIType.Demote, ChatUIType.EventStart,
            ChatUIType.EventComplete, ChatUIType.Emotion, ChatUIType.Request, ChatUIType.Chat], rows.Select(r => r.chatUIType));
        // Twelve kinds, twelve templates: each row is its kind's own.
        Assert.Equal(rows.Count, rows.Select(r => r.GameObject.Name).Distinct().Count());
        // The first five are the notices; their rows have neither a time label nor a player badge.
        foreach (var row in rows.Take(5))
        {
            Assert.Equal(sent[rows.IndexOf(row)].Text, row.content!.Text);
            Assert.Null(row.timeLater);
            Assert.Null(row.playerMatchUI);
        }
        var card = ClanPlayers.In(s, () => DataHolder.Card(boss.e.bosses[0]));
        var icon = ClanPlayers.In(s, () => AssetManager.instance!.GetCardIcon(boss.e.bosses[0]));
        Assert.Equal(card.GetName(0), rows[5].bossName!.Text);
        Assert.Equal(icon!.Name, rows[5].bossImage!.Sprite!.Name);
        Assert.Equal("Wolves", rows[5].clanMatchUI!.clanName!.Text);
        Assert.Equal(icon.Name, rows[6].bossImage!.Sprite!.Name);
        // The EventComplete message is number 6, stamped six seconds after the first, so its label
        // is compared with that time.
        Assert.Equal(ClanPlayers.In(s, () => Utils.instance!.GetFormatTime(ApiUtils.TimeToString(at.AddSeconds(6)))), rows[6].timeLater!.Text);
        // The text is no emoticon id, so the picture is hidden while the row and its time stay.
        Assert.False(rows[7].emoticonUI!.GameObject.ActiveSelf);
        Assert.NotEqual("", rows[7].timeLater!.Text);
        // With JSON that cannot be read there is no card to show and nothing to give: frames
        // hidden, progress empty, no donate button.
        Assert.All(rows[8].cardFrameUIs, f => Assert.False(f.GameObject.ActiveSelf));
        Assert.Equal(("", false), (rows[8].numberProgress!.Text, rows[8].donateButton!.GameObject.ActiveSelf));
        // Player text is drawn as typed.
        Assert.Equal(("<color=#FF0000>red</color>", false), (rows[9].content!.Text, rows[9].content!.RichText));
        // The join notice carries a color tag too, so notices are held to the same rule as chat.
        Assert.False(rows[1].content!.RichText);
        // The request row counts down the server day, every frame.
        var before = rows[8].timeLater!.Text;
        // Five seconds is more than the label's smallest unit, so a label that is refreshed has to
        // change.
        ClanPlayers.In(s, () => s.Runner.AdvanceClock(TimeSpan.FromSeconds(5)));
        await players.StepForAsync(2);
        Assert.NotEqual(before, rows[8].timeLater!.Text);
        Assert.Equal(ClanPlayers.In(s, () => Utils.instance!.GetTimeRemainToServerResetFromNow()), rows[8].timeLater!.Text);
    }

    /// <summary>
    /// Goes through the input and then the picker, counting messages in the manager after each
    /// opening.
    /// </summary>
    [Fact]
    public async Task One_message_goes_per_opening_of_the_input_or_the_picker_an_empty_one_never_and_a_long_one_is_cut_at_200()
    {
        await using var players = await ClanPlayers.StartAsync(_backend, _root, 1, 9);
        var (s, clans, panel) = await OnChatPageAsync(players);
        // Counts this user's messages of one type. It runs inside the session because
        // CurrentUserId is static and answers for the current one.
        int Sent(FBMessageType type) => ClanPlayers.In(s, () => clans.fBMessages.Values.Count(m => m.Type == type && m.UserID == KestroEngine.CurrentUserId()));

        // An empty submit sends nothing and hides the input.
        ClanPlayers.In(s, () => s.Click(panel.chatButton!.GameObject));
        Assert.True(panel.inputChat!.GameObject.ActiveSelf);
        Assert.True(panel.inputChat.IsFocused);
        ClanPlayers.In(s, () => s.Runner.PressKey(Key.Enter));
        // Leaves time for the input to hide and for a wrongly sent empty message to reach the
        // count.
        await players.StepForAsync(90);
        Assert.False(panel.inputChat.GameObject.ActiveSelf);
        Assert.Equal(0, Sent(FBMessageType.Chat));

        // The first message of the session is cut at 200 characters.
        var text = string.Concat(Enumerable.Repeat("abcdefghij", 25));
        ClanPlayers.In(s, () => s.Click(panel.chatButton!.GameObject));
        ClanPlayers.In(s, () =>
        {
            // The text is 25 times ten characters, 250 in all, so 50 have to be cut. The steps
            // before Enter keep typing and submitting apart.
            s.Runner.TypeText(text);
            s.Runner.Step(2);
            s.Runner.PressKey(Key.Enter);
        });
        await players.StepUntilAsync(() => Sent(FBMessageType.Chat) == 1);
        // Single also fails if the long text was split into a second chat message.
        var said = ClanPlayers.In(s, () => clans.fBMessages.Values.Single(m => m.Type == FBMessageType.Chat).Message);
        Assert.Equal(text[..200], said);
        await players.StepUntilAsync(() => panel.clanChatItemUIs.Any(r => r.chatUIType == ChatUIType.MyChat && r.content!.Text == text[..200]));

        // Two taps on one emoticon send one message; its row loads that emoticon. A new opening allows one more.
        ClanPlayers.In(s, () => s.Click(panel.emoticondButton!.GameObject));
        Assert.True(panel.emotionList!.ActiveSelf);
        var deck = ClanPlayers.In(s, () => GameManager.instance!.GetPlayerEmotionDeck().cards.ToList());
        var shown = Enumerable.Range(0, panel.clanEmotionAnchor!.ChildCount).Select(i => panel.clanEmotionAnchor.GetChild(i).GameObject.GetComponent<EmoticonUI>()!).ToList();
        // The picker shows the player's emotion deck in deck order, which is why deck[0] can stand
        // for the first tile later.
        Assert.Equal(deck, shown.Select(e => e.emoticonId));
        var first = shown[0];
        // Both taps come with no frame between them. Invoke calls the handler directly, so the
        // second reaches it even though the first closes the picker, where a click would need a
        // visible tile.
        ClanPlayers.In(s, () =>
        {
            first.emoticonButton!.OnClick.Invoke();
            first.emoticonButton.OnClick.Invoke();
        });
        Assert.False(panel.emotionList.ActiveSelf);
        await players.StepUntilAsync(() => Sent(FBMessageType.Emotion) == 1);
        // A second message could arrive late, so the count is read again after more frames.
        await players.StepForAsync(120);
        Assert.Equal(1, Sent(FBMessageType.Emotion));
        var id = deck[0].ToString(CultureInfo.InvariantCulture);
        // The emoticon id travels in both Message and Emotion.
        Assert.Equal((id, id), ClanPlayers.In(s, () => clans.fBMessages.Values.Where(m => m.Type == FBMessageType.Emotion).Select(m => (m.Message, m.Emotion)).Single()));
        await players.StepUntilAsync(() => panel.clanChatItemUIs.Any(r => r.chatUIType == ChatUIType.MyEmotion));
        var row = panel.clanChatItemUIs.Single(r => r.chatUIType == ChatUIType.MyEmotion);
        Assert.Equal(deck[0], row.emoticonUI!.clanEmoticonItemUI!.emoticonId);
        Assert.NotNull(row.emoticonUI.clanEmoticonItemUI.GetComponent<BattleKit.Platform.UI.Image>()!.Sprite);

        // Opening the picker again allows one more send; the total goes from 1 to 2.
        ClanPlayers.In(s, () => s.Click(panel.emoticondButton!.GameObject));
        ClanPlayers.In(s, () => s.Click(panel.clanEmotionAnchor!.GetChild(1).GameObject));
        await players.StepUntilAsync(() => Sent(FBMessageType.Emotion) == 2);
    }
}
