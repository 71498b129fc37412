/*
 * Plays the game's neighbouring services in tests and writes down what they are told. RegisterIn
 * puts one instance into the runtime's service registry under five interfaces, so calls arriving
 * through any of them land in the same calls list in the order they happened. A test then reads
 * that list or asks Count, and RemoveFrom takes the five registrations out again. Void methods
 * just add an entry; the queries answer from plain properties and fields that a test sets
 * beforehand. RecordingLauncher does the same for addresses, keeping them in a list of its own.
 */
using BattleKit.Platform;
using BattleKit.Platform.Device;
using BattleKit.Platform.Rendering;
using Kestro.Models.Game;
using Kestro.Models.Users;

namespace BattleKit.Tests.Game;

/// <summary>Stand-ins for the screens, mail, clans and tutorial that record what the rules told them.</summary>
public sealed class RecordingNeighbours : IUIManager, IHomeUI, IMessageManager, IClanManager, ITutorialManager
{
    /// <summary>
    /// Entries are the method name, or a prefix and a colon followed by the argument when the
    /// argument matters, for example "Title:7" for OnUserTitleRewardPanel(7).
    /// </summary>
    public readonly List<string> calls = [];

    public static RecordingNeighbours RegisterIn(Runtime runtime)
    {
        var n = new RecordingNeighbours();
        runtime.Services.Register<IUIManager>(n);
        runtime.Services.Register<IHomeUI>(n);
        runtime.Services.Register<IMessageManager>(n);
        runtime.Services.Register<IClanManager>(n);
        runtime.Services.Register<ITutorialManager>(n);
        return n;
    }

    /// <summary>
    /// Takes out whatever is registered under these interfaces. The list must match the one in
    /// RegisterIn, or a recorder would stay behind in the runtime.
    /// </summary>
    public static void RemoveFrom(Runtime runtime)
    {
        runtime.Services.Remove<IUIManager>();
        runtime.Services.Remove<IHomeUI>();
        runtime.Services.Remove<IMessageManager>();
        runtime.Services.Remove<IClanManager>();
        runtime.Services.Remove<ITutorialManager>();
    }

    /// <summary>
    /// Compares the whole entry, so Count("Title") does not find "Title:7"; pass the argument part
    /// as well.
    /// </summary>
    public int Count(string call) => calls.Count(c => c == call);

    public IDeckCardPanel? deckCardPanel => null;

    public IDeckItemPanel? deckItemPanel => null;

    public bool IsCollectionOrShopPanelShown { get; set; }

    public bool HasEventPanel => false;

    public void MarkEventPanelReload() => calls.Add(nameof(MarkEventPanelReload));

    public void ReloadEventPanel() => calls.Add(nameof(ReloadEventPanel));

    public void OnActivityClanDataComplete() => calls.Add(nameof(OnActivityClanDataComplete));

    public void LoadClanWarRewardAnimator() => calls.Add(nameof(LoadClanWarRewardAnimator));

    public void RefreshProfilePanels(PlayerInfo info) => calls.Add(nameof(RefreshProfilePanels) + ":" + info.userId);

    public void DestroyCollectionPanels() => calls.Add(nameof(DestroyCollectionPanels));

    public void CloseChestOpeningPanel() => calls.Add(nameof(CloseChestOpeningPanel));

    public void OnLevelUpPanel() => calls.Add(nameof(OnLevelUpPanel));

    public void OnUpdateLog(Sprite picture) => calls.Add(nameof(OnUpdateLog));

    public void OnUserLoginPanel() => calls.Add(nameof(OnUserLoginPanel));

    public void OnUserSwitchAccountPanel(User localUser, User serverUser) => calls.Add(nameof(OnUserSwitchAccountPanel));

    public void OnChestOpeningPanel(PlayerChest chest) => calls.Add(nameof(OnChestOpeningPanel) + ":" + chest.realId);

    public void OnMessagePopup(string text) => calls.Add("Message:" + text);

    /// <summary>
    /// Has its own prefix so that a popup given by dialog number cannot be mistaken for the text
    /// overload, which records "Message:".
    /// </summary>
    public void OnMessagePopup(int dialogId) => calls.Add("MessageDialog:" + dialogId);

    public void OnUserTitleRewardPanel(int titleId) => calls.Add("Title:" + titleId);

    public void ReloadAchivementPanel() => calls.Add(nameof(ReloadAchivementPanel));

    /// <summary>
    /// Recorded as "HomeLoad" rather than by its method name, so nameof(Load) finds nothing in the
    /// list.
    /// </summary>
    public void Load() => calls.Add("HomeLoad");

    public void UnLoad() => calls.Add(nameof(UnLoad));

    public void SetDataVersion(string text) => calls.Add("DataVersion:" + text);

    public void CheckButtons() => calls.Add(nameof(CheckButtons));

    public void CheckNotifcation() => calls.Add(nameof(CheckNotifcation));

    public void ResetCoinCollector() => calls.Add(nameof(ResetCoinCollector));

    public void GetInfoMyMails() => calls.Add(nameof(GetInfoMyMails));

    public void ResetPlayerMessage() => calls.Add(nameof(ResetPlayerMessage));

    public bool isActivityLoaded { get; set; }

    public League? currentLeague { get; set; }

    public Season? currentSeason { get; set; }

    /// <summary>
    /// Feeds GetClanMemberByID and is independent of clanMembers: filling one leaves the other as
    /// it was.
    /// </summary>
    public Dictionary<string, ClanMember> members = [];

    public List<ClanMember>? clanMembers { get; set; }

    public void ResetPlayerClanData(bool reset) => calls.Add(nameof(ResetPlayerClanData));

    public void DailyResetClanWarData() => calls.Add(nameof(DailyResetClanWarData));

    /// <summary>
    /// Gives null for an id that was not put into members, and records no call.
    /// </summary>
    public ClanMember? GetClanMemberByID(string userId) => members.GetValueOrDefault(userId);

    public bool isCancel { get; set; }

    public void CheckTutorial() => calls.Add(nameof(CheckTutorial));
}

/// <summary>Records the addresses the game asks the system to open, opening none.</summary>
public sealed class RecordingLauncher : IUrlLauncher
{
    public readonly List<Uri> opened = [];

    public void Launch(Uri uri) => opened.Add(uri);
}
