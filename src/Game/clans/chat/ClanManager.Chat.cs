/*
 * Loads, filters and sends the clan's chat messages and turns them into the list of lines the chat
 * screen draws. History, polls, rescans and the echoes of own sends end in LoadMessage, which
 * drops repeats, applies the effects of live messages and appends a line. GetFBChatGroupInfo must
 * have stored a chat group before a read or a send does anything. Signals and new lines only set
 * flags; ChatFrame acts on them later, when it polls, has the screen redrawn and sends the queued
 * messages.
 */
using BattleKit.Platform;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

// The clan chat: the group, the first load, a poll a second after each signal or send, the rescan at home start,
// the lines with their two de-duplications, the echo of an own send and the messages queued until the chat is ready.
public sealed partial class ClanManager
{
    public const int FirstLoadCount = 500;
    public const int PollCount = 30;
    public const int RescanCount = 100;

    [NotSceneField] public FBMessageGroupInfo? fBMessageGroupInfo;
    /// <summary>
    /// Messages with a key are noted here even when they make no line, so a second delivery by
    /// poll, rescan or echo is recognised and its effects are not applied twice.
    /// </summary>
    [NotSceneField] public Dictionary<string, FBMessage> fBMessages = [];
    [NotSceneField] public List<ClanChatData> clanChatDatas = [];
    /// <summary>
    /// Grows in step with clanChatDatas in LoadMessage and catches a repeat that the message key
    /// cannot, such as one that came with an empty key.
    /// </summary>
    [NotSceneField] public List<string> chatRealIds = [];
    [NotSceneField] public bool isGetMessage;
    [NotSceneField] public List<FBMessage> waitingMessages = [];
    [NotSceneField] public bool isMessageQueue;
    [NotSceneField] public float timeCheck;
    [NotSceneField] public bool isGettingMessage;
    [NotSceneField] public bool isSendingMessage;
    [NotSceneField] public bool isReLoadChatUI;

    // A read or send whose completion never comes would stop the chat for good; past the engine's bound it is
    // taken as dropped.
    DateTime gettingSince;
    DateTime sendingSince;
    long pollNumber;

    public bool HaveGroupChat() => fBMessageGroupInfo is { ChatID.Length: > 0 };

    bool IsChina => Runtime.Services.TryGet<PublishManager>().OrNull()?.publisher == Publisher.China;

    public static string GetClanChatId(ChatUIType chatUIType, string id) => chatUIType + id;

    /// <summary>
    /// The group is stored before the history is asked for, because GetClanChatMessages returns at
    /// once without it. An answer with no chat id changes nothing. The claim of donations runs
    /// outside the callback and so does not depend on the group's answer.
    /// </summary>
    public void GetFBChatGroupInfo(Clan clan)
    {
        Engine?.GetClanChatInfo(clan, group =>
        {
            if (group is not { ChatID.Length: > 0 })
            {
                return;
            }
            fBMessageGroupInfo = group;
            GetClanChatMessages();
            Engine?.AddNewMessageHandler(NewMessageHandler);
        }, null);
        GetResponseMyRequestCard();
    }

    /// <summary>The claim of the donations made to the player's requests; the donation part fills it.</summary>
    partial void GetResponseMyRequestCardPart();

    public void GetResponseMyRequestCard() => GetResponseMyRequestCardPart();

    public void GetClanChatMessages()
    {
        if (fBMessageGroupInfo is not { } group || Engine is not { } engine)
        {
            return;
        }
        isGetMessage = false;
        engine.GetLastClanMessage(group, list =>
        {
            foreach (var m in list)
            {
                LoadMessage(m, true);
            }
            // LoadMessage leaves the last-read key alone on a first load, so it is set here once,
            // from the last entry of the list.
            if (list.Count > 0 && list[^1].Key != "")
            {
                Engine?.SetLastMessageKey(list[^1].Key);
            }
            isGetMessage = true;
            Screen?.LoadChatUIs();
        }, FirstLoadCount);
    }

    public void NewMessageHandler()
    {
        isMessageQueue = true;
        // Each signal restarts the wait, so a burst ends in one poll: signals at 0 s and 0.6 s
        // give one read a little after 1.6 s.
        timeCheck = 0;
    }

    public void GetLastMessage()
    {
        if (isGettingMessage || fBMessageGroupInfo is not { } group || Engine is not { } engine)
        {
            return;
        }
        isGettingMessage = true;
        gettingSince = Runtime.Clock.UtcNow;
        // Example: poll 4 runs past the bound and ChatFrame lets poll 5 start. The late answer to
        // 4 still loads its messages, but finds 4 != 5 and leaves the flag to poll 5.
        var number = ++pollNumber;
        engine.GetLastClanMessage(group, list =>
        {
            // The player may have left the clan while the read was under way; its messages are
            // then dropped.
            if (HaveClan() && HaveGroupChat())
            {
                foreach (var m in list)
                {
                    LoadMessage(m, false);
                }
            }
            // A refused read answers at once with nothing; either way this poll is over, unless a later one
            // replaced it after this one was taken as dropped.
            if (number == pollNumber)
            {
                isGettingMessage = false;
            }
        }, PollCount);
    }

    public void ReLoadMessages()
    {
        if (fBMessageGroupInfo is not { } group)
        {
            return;
        }
        Engine?.ScanMissingMessageFromEnd(group, list =>
        {
            foreach (var m in list)
            {
                // Loaded as live messages, so the effects of what was missed are applied now; what
                // is already known stops at the key check.
                LoadMessage(m, false);
            }
        }, RescanCount);
    }

    public void ResetChatListener() => Engine?.ResetNewMessageListener(NewMessageHandler);

    /// <summary>
    /// Turns one message into at most one chat line. On a first load the message can only add its
    /// line; a live one may also change statistics, refresh the clan's data and ask for a redraw.
    /// An own message does not move the last-read key.
    /// </summary>
    public void LoadMessage(FBMessage m, bool isFirstLoad)
    {
        if (m.Key != "")
        {
            if (fBMessages.ContainsKey(m.Key))
            {
                return;
            }
            fBMessages[m.Key] = m;
        }
        var own = m.UserID == MyUserId;
        if (!isFirstLoad && !own && m.Key != "")
        {
            Engine?.SetLastMessageKey(m.Key);
        }
        switch (m.Type)
        {
            case FBMessageType.Response:
                // The player's own gift was credited in DonateCard when the server took it;
                // counting its echo here would credit it twice.
                if (!isFirstLoad && !own)
                {
                    TakeResponse(m);
                }
                return;
            case FBMessageType.DoEvent:
                if (!isFirstLoad && !own)
                {
                    AddLocalClanMemberStatByFieldType(m.UserID, ClanChatData.ReadInt(m.Message), ClanMemberField.total_contribution_point);
                    GetMyClanInfo(false);
                }
                return;
            case FBMessageType.Kick when m.OtherDetails == MyUserId:
                if (!isFirstLoad)
                {
                    CheckOwnKick();
                }
                return;
            case FBMessageType.System:
                return;
            // Event and request messages make a line only on their own day; without Utils the
            // message is taken as today's and kept.
            case FBMessageType.EventComplete or FBMessageType.EventStart or FBMessageType.Request
                when !(Utils.instance?.IsToday(m.DateCreated) ?? true):
                return;
        }
        var line = new ClanChatData(m, MyUserId);
        if (chatRealIds.Contains(line.realId))
        {
            return;
        }
        clanChatDatas.Add(line);
        chatRealIds.Add(line.realId);
        if (isFirstLoad)
        {
            return;
        }
        // The pattern covers both JoinApproved and Leave, so !own applies to the two of them; a
        // kick, promotion or demotion refreshes the members even when the player sent it.
        var membersChanged = line.chatUIType is ChatUIType.Kick or ChatUIType.Promote or ChatUIType.Demote
            || (!own && line.chatUIType is ChatUIType.JoinApproved or ChatUIType.Leave);
        if (membersChanged)
        {
            GetClanMembersData();
            GetMyClanInfo(false);
        }
        isReLoadChatUI = true;
    }

    /// <summary>A donation to a line: the donor's numbers grow, the clan refreshes, the asker claims.</summary>
    void TakeResponse(FBMessage m)
    {
        // A Response carries the realId of the line it gives to, not a text to show. Without that
        // line the rarity is unknown and nothing is credited.
        var line = clanChatDatas.FirstOrDefault(l => l.realId == m.Message);
        if (line is null)
        {
            return;
        }
        line.isLoaded = false;
        AddLocalClanMemberStatByFieldType(m.UserID, 1, ClanMemberField.number_of_donate_cards);
        var rare = line.clanTransferRequest?.GetRequestDetail<PlayerClanRequestCard>()?.rareType;
        AddLocalClanMemberStatByFieldType(m.UserID, CardExp(rare), ClanMemberField.total_contribution_point);
        GetMyClanInfo(false);
        if (line.chatUIType == ChatUIType.MyRequest)
        {
            GetResponseMyRequestCard();
        }
        Screen?.OnReLoadRequest(m.Message);
    }

    /// <summary>The experience one donated card of a rarity gives.</summary>
    public static int CardExp(RareType? rare) => rare switch
    {
        RareType.Common => 1,
        RareType.Rare => 4,
        RareType.Epic => 10,
        _ => 0,
    };

    /// <summary>
    /// A kick naming the player (a chat line, a kick mail, a member list without him) is only a sign; the clan is
    /// dropped only when the backend no longer holds the player as an approved member.
    /// </summary>
    public void CheckOwnKick()
    {
        var clanId = SavedClanId;
        if (clanId == "" || Engine is not { } engine)
        {
            return;
        }
        engine.GetClanMemberByIdList(clanId, [MyUserId], ClanMemberStatus.Approved, 1, 1, members =>
        {
            // The clan id is compared again because the player may have changed clans before the
            // answer came; an old answer must not drop the new clan.
            if (SavedClanId == clanId && !(members ?? []).Any(x => x.user_id == MyUserId && x.status == ClanMemberStatus.Approved))
            {
                SetNewPlayerClanData(false);
            }
        }, null, null);
    }

    public void SendClanMessage(string text, FBMessageType type, string emotion) => SendClanMessage(text, type, emotion, "");

    public void SendClanMessage(string text, FBMessageType type, string emotion, string kickedUserId)
    {
        if (IsChina)
        {
            return;
        }
        var message = new FBMessage(text, type, emotion);
        if (type == FBMessageType.Kick)
        {
            message.OtherDetails = kickedUserId;
        }
        SendMessageAPI(message);
    }

    public void SendMessageAPI(FBMessage message)
    {
        // Without a clan, a chat group or a text the message is dropped silently and not queued; a
        // caller that has to wait for the chat uses QueueMessage.
        if (IsChina || !HaveClan() || fBMessageGroupInfo is not { ChatID.Length: > 0 } group || message.Message == "" || Engine is not { } engine)
        {
            return;
        }
        if (message.Type == FBMessageType.EventStart)
        {
            var id = EventStartId(message);
            if (fBMessages.Values.Any(m => EventStartId(m) == id))
            {
                return;
            }
        }
        isSendingMessage = true;
        sendingSince = Runtime.Clock.UtcNow;
        engine.SendClanMessage(group, message, echo =>
        {
            if (!(echo.Type == FBMessageType.Leave && echo.UserID == MyUserId))
            {
                LoadMessage(echo, false);
            }
        }, () =>
        {
            if (message.Type == FBMessageType.Leave)
            {
                Engine?.RemoveNewMessageHandler();
            }
            isMessageQueue = true;
            timeCheck = 0;
            isSendingMessage = false;
        });
    }

    static string EventStartId(FBMessage m) => "EventStart" + m.Message + ClanChatData.DayOfYear(m.DateCreated);

    /// <summary>A message that waits until the clan's chat is known and its history read (a join, a creation).</summary>
    public void QueueMessage(FBMessage message) => waitingMessages.Add(message);

    /// <summary>
    /// Runs the deferred work, with dt as the time since the last call. Overdue reads and sends are
    /// released first, since a flag left set would hold back the poll below.
    /// </summary>
    void ChatFrame(float dt)
    {
        var now = Runtime.Clock.UtcNow;
        if (isGettingMessage && now - gettingSince > KestroEngine.ChatReadBound)
        {
            isGettingMessage = false;
        }
        if (isSendingMessage && now - sendingSince > KestroEngine.ChatReadBound)
        {
            isSendingMessage = false;
        }
        var ready = HaveClan() && HaveGroupChat();
        if (isMessageQueue && ready)
        {
            if (timeCheck > 1f)
            {
                timeCheck = 0;
                // During a send the poll is put off by another full wait, not cancelled:
                // isMessageQueue stays set.
                if (!isSendingMessage)
                {
                    isMessageQueue = false;
                    GetLastMessage();
                }
            }
            else
            {
                timeCheck += dt;
            }
        }
        if (isReLoadChatUI && ready && Screen is { } screen)
        {
            screen.NewChatUI();
            isReLoadChatUI = false;
        }
        if (waitingMessages.Count > 0 && ready && isGetMessage)
        {
            // The copy is walked so that a message queued during the sends joins a later round
            // instead of changing the list under the loop.
            var queued = waitingMessages.ToList();
            waitingMessages.Clear();
            foreach (var m in queued)
            {
                SendMessageAPI(m);
            }
        }
        // Lines that came by a poll or an echo also count as a read history; the queue above is
        // then released from the next frame on.
        if (!isGetMessage && clanChatDatas.Count > 0)
        {
            isGetMessage = true;
        }
    }
}
