/*
 * Stands in for a real panel when a test wants to know what the panel manager, or a caller behind
 * it, tells a panel to do. Each operation turns its arguments into one line of text and appends it
 * to calls through Note, so a test can compare the exact sequence. Some overloads also keep the
 * object they were given in records, for checks on fields the text leaves out. Register must run
 * before the panel is opened, because it puts the template under the resource path from which the
 * copy is made.
 */
using System.Globalization;
using BattleKit.Platform;
using Kestro.Models.Game;
using Kestro.Models.Users;

namespace BattleKit.Tests.Shell;

/// <summary>A panel that writes down every load operation the manager calls on it, in order.</summary>
public sealed class RecordingPanel : UIPanel, IPanelLoad, IPanelLoad<int>, IPanelLoad<string, int>, IPanelLoad<User, User>,
    IPanelLoad<LeaderBoardType, int>, IPanelLoad<Message>, IPanelLoad<ClanMember, Clan>, IPanelLoad<Clan, ClanEditType>,
    IPanelLoad<ClanWarCardDeckType>, IPanelLoad<ClanLeaderBoardType>, IPanelReLoad, IClanTabReload, ICardCombineLoad,
    IWinPanel, IClanInfoLoad, IClanMailComposer, ITradedCardPicker, IClanWarHistoryLoad, ITutorialPointerLoad,
    ITradePanel, IUserToDelete, IPanelLoad<PlayerData>, IPanelLoad<PlayerCard>, IPanelLoad<PlayerItem>,
    IPanelLoad<PlayerItem, ActionType>, IPanelLoad<PlayerChest>, IPanelLoad<PlayerEvent>, IPanelLoad<CardFrameData, bool>,
    IPanelLoad<PlayerClanInfo, ClanEditType>, IPanelLoad<RequestCardType, PlayerRequestCard>, IPanelLoad<TransferOrder, CardFrameData>,
    IPanelLoad<int, CardFrameType>
{
    /// <summary>The records passed to the load operations, in order.</summary>
    public List<object> records = [];

    /// <summary>
    /// Arguments become text at the moment of the call, so a later change to an object does not
    /// alter its entry. The records list holds the objects themselves and does show such changes.
    /// </summary>
    public List<string> calls = [];

    /// <summary>
    /// Register sets this to the hidden cover child of the template; it is null on a panel built
    /// without Register.
    /// </summary>
    public GameObject? loadingPanel;

    public GameObject? LoadingCover => loadingPanel;

    /// <summary>
    /// Setting this leaves no entry in calls, so a test has to read the property itself.
    /// </summary>
    public User? UserToDelete { get; set; }

    /// <summary>True only on the template registered under the resource path; its copies start false.</summary>
    internal bool IsTemplate { get; set; }

    private void Note(string call) => calls.Add(call);

    /// <summary>
    /// The invariant culture keeps numbers the same on any machine, so expected texts can be
    /// written as literals. A bool passed through here reads "True" or "False", with a capital.
    /// </summary>
    private static string S(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";

    public void Load() => Note("Load()");

    public void Load(int a) => Note($"Load({S(a)})");

    public void Load(string a, int b) => Note($"Load({a},{S(b)})");

    public void Load(User a, User b) => Note($"Load({a.id},{b.id})");

    public void Load(LeaderBoardType a, int b) => Note($"Load({a},{S(b)})");

    /// <summary>
    /// The fixed word only shows which overload ran; neither the text nor records tells which
    /// message it was.
    /// </summary>
    public void Load(Message a) => Note("Load(message)");

    public void Load(ClanMember a, Clan b) => Note("Load(member,clan)");

    public void Load(Clan a, ClanEditType b) => Note($"Load(clan,{b})");

    public void Load(ClanWarCardDeckType a) => Note($"Load({a})");

    public void Load(ClanLeaderBoardType a) => Note($"Load({a})");

    /// <summary>
    /// Written in lower case by hand, unlike a bool that goes through S.
    /// </summary>
    public void Load(bool isWin) => Note($"Load({(isWin ? "true" : "false")})");

    public void Load(MailEditType mailEditType) => Note($"Load({mailEditType})");

    /// <summary>
    /// Notes the name of the target's object, so two targets with the same name give the same text.
    /// </summary>
    public void Load(Transform target, bool isUI) => Note($"Load({target.GameObject.Name},{(isUI ? "true" : "false")})");

    public void Load(PlayerData a)
    {
        records.Add(a);
        Note("Load(player)");
    }

    /// <summary>
    /// Card 5 at level 2 with number 3 is noted as "Load(card 5 level 2 x3)", and the instance
    /// itself goes to records.
    /// </summary>
    public void Load(PlayerCard a)
    {
        records.Add(a);
        Note($"Load(card {S(a.cardId)} level {S(a.level)} x{S(a.number)})");
    }

    public void Load(PlayerItem a)
    {
        records.Add(a);
        Note($"Load(item {S(a.itemId)} level {S(a.level)} x{S(a.number)})");
    }

    /// <summary>
    /// This overload notes the item id and the action only; unlike the one without an action, it
    /// adds nothing to records.
    /// </summary>
    public void Load(PlayerItem a, ActionType b) => Note($"Load(item {S(a.itemId)},{b})");

    public void Load(PlayerChest a) => Note($"Load(chest {S(a.realId)})");

    public void Load(PlayerEvent a) => Note($"Load(event {S(a.eventId)})");

    public void Load(CardFrameData a, bool b) => Note($"Load(frame {S(a.cardId)},{(b ? "true" : "false")})");

    public void Load(PlayerClanInfo a, ClanEditType b) => Note($"Load(badge,{b})");

    /// <summary>
    /// The text says only "request", so the request itself is kept in records for a closer look.
    /// </summary>
    public void Load(RequestCardType a, PlayerRequestCard b)
    {
        records.Add(b);
        Note($"Load({a},request)");
    }

    public void Load(TransferOrder a, CardFrameData b) => Note($"Load(order,frame {S(b.cardId)})");

    public void Load(int a, CardFrameType b) => Note($"Load({S(a)},{b})");

    public void ReLoad() => Note("ReLoad()");

    /// <summary>
    /// Differs from ReLoad only in the case of one letter, and so does the noted text; an expected
    /// sequence must spell the right one.
    /// </summary>
    public void Reload() => Note("Reload()");

    public void LoadItem(int itemId) => Note($"LoadItem({S(itemId)})");

    public void Complete() => Note("Complete()");

    /// <summary>
    /// Adds whether the panel was active at the time of the call, as "active=True" or
    /// "active=False", which exposes the order of activating and loading.
    /// </summary>
    public void LoadOtherClanInfo(string clanId) => Note($"LoadOtherClanInfo({clanId}) active={S(GameObject.ActiveSelf)}");

    public void SetPlayerReceiverId(string receiverId) => Note($"SetPlayerReceiverId({receiverId})");

    /// <summary>
    /// Only the number of members is noted, so a list of three reads "SetClanReceiverIds(3)"
    /// whoever is in it.
    /// </summary>
    public void SetClanReceiverIds(List<ClanMember> clanMembers) => Note($"SetClanReceiverIds({S(clanMembers.Count)})");

    /// <summary>
    /// The transfer order is left out of both the text and records.
    /// </summary>
    public void LoadSelectTradedCardToTrade(RequestCardType requestCardType, TransferOrder transferOrder) =>
        Note($"LoadSelectTradedCardToTrade({requestCardType})");

    public void LoadClanSchedule(ClanWarPanelType type) => Note($"LoadClanSchedule({type})");

    public void LoadPlayerHistory(string leagueScheduleId) => Note($"LoadPlayerHistory({leagueScheduleId})");

    /// <summary>Registers an inactive recording template under "UI/" + <paramref name="resource"/> in this runtime.</summary>
    public static void Register(Runtime runtime, string resource)
    {
        var template = runtime.CreateObject(resource);
        template.AddComponent<BattleKit.Platform.UI.RectTransform>();
        var panel = template.AddComponent<RecordingPanel>();
        panel.IsTemplate = true;
        var cover = runtime.CreateObject("LoadingCover", template.Transform);
        // The cover starts hidden, so finding it active later means that something switched it on.
        cover.SetActive(false);
        panel.loadingPanel = cover;
        template.SetActive(false);
        // Added last, when the component, the cover and the inactive state are all in place. The
        // name "ClanSentMessengePanel" is then found as "UI/ClanSentMessengePanel".
        runtime.Resources.Add("UI/" + resource, template);
    }
}
