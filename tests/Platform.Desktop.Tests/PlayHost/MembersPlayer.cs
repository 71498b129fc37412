/*
 * Walks one clan session as a chain of stages, where Step looks at CurrentStage once per call and
 * either waits, acts or moves on. A stage waits until the objects it needs are there and
 * StageFrames has reached a minimum, then clicks, copies what it sees into Report and calls Next.
 * Each click opens or closes what the following stage waits for, so the stages only work in this
 * order. Most waits have a frame limit, past which Fail is called with a message naming what did
 * not happen. MembersReport carries the values read on the way, to be judged elsewhere.
 */
using BattleKit.Platform;
using BattleKit.Platform.Desktop;
using BattleKit.Platform.UI;
using KestroSDK.Client;

namespace BattleKit.PlayHost;

/// <summary>
/// A Coleader of a clan, with the mouse only, through xdotool: the clan's page, a member's profile from his row, the
/// mailbox and the join request in it, accepted with its button.
/// </summary>
public sealed class MembersPlayer(string title, string shots) : ScriptedPlayer<MembersPlayer.Stage, MembersReport>(title, shots, GiveUpFrames)
{
    const int GiveUpFrames = 30_000;
    /// <summary>
    /// Compared as a whole with the name shown in a member row, so the clan's data must hold a
    /// member spelled exactly like this.
    /// </summary>
    public const string MemberName = "Brenna";

    public enum Stage { Start, Clan, Open, Page, Profile, ProfileClosed, ClanClosed, Mailbox, Request, Accepted, Done }

    /// <summary>
    /// Looked up afresh at every read, and null while the UI manager or the panel is missing, so a
    /// stage tests it before relying on it.
    /// </summary>
    static ClanPanel? Screen => UIManager.instance?.clanPanel.OrNull() as ClanPanel;

    protected override bool Step(Runtime runtime, InputSnapshot input, DesktopContext desktop)
    {
        switch (CurrentStage)
        {
            case Stage.Start:
                // This wait has no limit of its own: until home is loaded, the login is done and
                // 60 frames have passed, it just returns false.
                if (runtime.Scenes.ActiveScene.Name != "Home" || HomeUI.instance is not { isLoad: true } || KestroEngine.instance?.IsLogin() != true
                    || StageFrames < 60)
                    return false;
                // What the guide showed a new player is put away: this player went through it long ago.
                TutorialManager.instance?.CloseTutorial();
                TutorialManager.instance?.CloseDialog();
                HomeUI.instance.CheckButtons();
                // Requested this early so that the mails have the whole clan part of the run to
                // arrive before the Mailbox stage looks for the join request.
                MessageManager.instance?.GetInfoMyMails();
                Next(Stage.Clan, "home ready");
                return false;

            case Stage.Clan:
                // Fewer than three members counts as not loaded yet. The && keeps Fail from being
                // called before the limit: with two members, frame 3000 still returns false and
                // frame 3001 fails.
                if (ClanManager.instance is not { } clans || !clans.HaveClan() || clans.clanMembersList.Count < 3 || StageFrames < 30)
                    return StageFrames > 3000 && Fail("the player's clan did not load");
                Click(HomeUI.instance!.buttons[7].GameObject, runtime);
                Next(Stage.Open, "clans clicked");
                return false;

            case Stage.Open:
                // A loading panel that does not exist counts as finished, since null is not equal
                // to true; only an active one holds the stage back.
                if (Screen is not { } screen || screen.loadingClanPanel?.ActiveSelf == true || screen.loadingClanMemberPanel?.ActiveSelf == true
                    || StageFrames < 60)
                    return StageFrames > 1200 && Fail("the clan screen did not open");
                // The click is skipped when the members page is already showing. The two lists are
                // indexed differently: tab 1 is clicked to get panel 4.
                if (!screen.tabPanels[4].ActiveSelf)
                {
                    var tab = screen.tabSelections[1].GameObject;
                    // Without a point to click, the tab gets until frame 600 to become reachable;
                    // after that the failure message says what is in the way.
                    if (UiSystem.For(runtime).PointOf(tab) is null)
                    {
                        if (StageFrames < 600)
                            return false;
                        var rect = tab.GetComponent<RectTransform>()!.ScreenRect;
                        // Probes the centre of the tab: a rectangle at X 100 with width 40 is
                        // tested at 120.
                        var over = UiSystem.For(runtime).HitTest(new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
                        return Fail($"the members tab is covered by {over?.Name ?? "nothing"} (active {tab.ActiveInHierarchy}, at {rect})");
                    }
                    Click(tab, runtime);
                }
                Next(Stage.Page, "members tab");
                return false;

            case Stage.Page:
                if (Screen?.playerClanInfo?.clanMemberListItemtUIs.FirstOrDefault(r => r.GameObject.ActiveInHierarchy && Named(r, MemberName)) is not { } row
                    || StageFrames < 50)
                    return StageFrames > 1200 && Fail("the member's row did not show");
                // Counts rows by their own active flag, while the search above also needs the
                // row's parents to be active.
                Report.MemberRows = Screen!.playerClanInfo!.clanMemberListItemtUIs.Count(r => r.GameObject.ActiveSelf);
                // On the role text, away from the badge's own mail icon.
                Click(row.titleMember!.GameObject, runtime);
                Next(Stage.Profile, "member clicked");
                return false;

            case Stage.Profile:
                if (UIManager.instance?.clanPlayerProfilePanel.OrNull() is not ClanPlayerProfilePanel profile || StageFrames < 45)
                    return StageFrames > 900 && Fail("the member's profile did not open");
                Report.ProfileName = profile.playerMatchUserUI?.playerName?.Text ?? "";
                Report.ProfileRole = profile.role?.Text ?? "";
                // The order is promote, demote, kick, send mail, and readers of the report depend
                // on it. A button is true only if it is both active and interactable; a missing
                // one gives false.
                Report.ProfileActions = [.. new[] { profile.promoteButton, profile.demoteButton, profile.kickButton, profile.sendMailButton }
                    .Select(b => b is { GameObject.ActiveSelf: true, Interactable: true })];
                Report.DefenceCards = Shown(profile.defenseCardAnchor);
                Report.AttackCards = Shown(profile.attackCardAnchor);
                // -1 means the profile had no player info, which keeps it apart from an empty
                // deck, reported as 0.
                Report.AttackDeck = profile.playerInfo?.attackDeck.Count ?? -1;
                Report.DefenceDeck = profile.playerInfo?.trophyDefenseDeck.Count ?? -1;
                Shot(desktop, "member-profile");
                Click(profile.closeButton!.GameObject, runtime);
                Next(Stage.ProfileClosed, "profile closed");
                return false;

            case Stage.ProfileClosed:
                // A panel that is gone and a missing UI manager both pass as closed, because the
                // comparison is with true.
                if (UIManager.instance?.clanPlayerProfilePanel.IsAlive() == true || StageFrames < 30)
                    return StageFrames > 600 && Fail("the profile did not close");
                Click(Screen!.closeButton!.GameObject, runtime);
                Next(Stage.ClanClosed, "clan screen closed");
                return false;

            case Stage.ClanClosed:
                if (StageFrames < 30)
                    return false;
                Click(HomeUI.instance!.mailButton!.GameObject, runtime);
                Next(Stage.Mailbox, "mail clicked");
                return false;

            case Stage.Mailbox:
                // Takes the first row whose message is a join request, so other mails in the box
                // do not matter; rows without a message are passed over.
                if (UIManager.instance?.mailBoxPanel.OrNull() is not MailBoxPanel box
                    || box.mailItemUIs.FirstOrDefault(r => r.message?.content_type == Kestro.Models.Users.ContentType.RequestJoinClan) is not { } request || StageFrames < 60)
                    return StageFrames > 1200 && Fail("the mailbox did not show the join request");
                Click(request.GameObject, runtime);
                Next(Stage.Request, "request clicked");
                return false;

            case Stage.Request:
                if (UIManager.instance?.mailOpenPanel.OrNull() is not MailOpenPanel view || StageFrames < 45)
                    return StageFrames > 900 && Fail("the join request did not open");
                Report.MailTitle = view.title?.Text ?? "";
                Report.MailText = view.content?.Text ?? "";
                // The order is accept, cancel, delete, collect, reply. Unlike ProfileActions, this
                // records only whether each button is active, not whether it can be pressed.
                Report.MailButtons = [.. new[] { view.acceptButton, view.cancelButton, view.deletedButton, view.collectButton, view.replyButton }
                    .Select(b => b?.GameObject.ActiveSelf == true)];
                Shot(desktop, "join-request-mail");
                Click(view.acceptButton!.GameObject, runtime);
                Next(Stage.Accepted, "accept clicked");
                return false;

            case Stage.Accepted:
                // Needs the mail closed and at least four members, one more than the three the
                // Clan stage waited for.
                if (UIManager.instance?.mailOpenPanel.IsAlive() == true || ClanManager.instance is not { clanMembersList.Count: >= 4 } || StageFrames < 30)
                    return StageFrames > 1800 && Fail("the applicant was not let in");
                Report.MembersAfterAccept = ClanManager.instance.clanMembersList.Count;
                Next(Stage.Done, "applicant accepted");
                return false;

            default:
                // Done lets ten more frames pass and returns true from the eleventh.
                return StageFrames > 10;
        }
    }

    /// <summary>
    /// Counts the visible card frames under the anchor whose isLock is set. A missing or hidden
    /// anchor also gives 0, so 0 alone does not prove an empty deck.
    /// </summary>
    static int Shown(Transform? anchor) =>
        anchor is { GameObject.ActiveInHierarchy: true } ? anchor.GetComponentsInChildren<CardFrameUI>(false).Count(f => f.isLock && f.GameObject.ActiveInHierarchy) : 0;

    static bool Named(ClanMemberListItemtUI row, string name) => row.playerMatchUserUI?.playerName?.Text == name;
}

/// <summary>What the member and mail screens showed.</summary>
public sealed class MembersReport : RunReport
{
    public int MemberRows { get; set; }
    public string ProfileName { get; set; } = "";
    public string ProfileRole { get; set; } = "";
    public List<bool> ProfileActions { get; set; } = [];
    public int DefenceCards { get; set; }
    public int AttackCards { get; set; }
    /// <summary>
    /// Number of cards in the player's data, whereas AttackCards counts frames on screen; the two
    /// can differ.
    /// </summary>
    public int AttackDeck { get; set; }
    public int DefenceDeck { get; set; }
    public string MailTitle { get; set; } = "";
    public string MailText { get; set; } = "";
    public List<bool> MailButtons { get; set; } = [];
    /// <summary>
    /// Stays 0 unless the Accepted stage completes.
    /// </summary>
    public int MembersAfterAccept { get; set; }
}
