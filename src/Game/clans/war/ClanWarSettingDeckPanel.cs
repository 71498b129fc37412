/*
 * Shows the three attack decks and, depending on the mode given to Load, either opens the card
 * picker for a deck or starts a battle with it. Starting runs through backend callbacks:
 * SelectDeck creates the match, StartBattle marks it in progress and loads the scene, and
 * CancelBattle withdraws a match that is still waiting. Callbacks can arrive after the panel is
 * gone, so those that touch its view first check that GameObject is alive. The ClanManager's match
 * list and the player's usedDecks carry the state between these steps.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The three clan-war attack decks. In edit mode each has a button for its cards and one for its items; in choose
/// mode (after a challenge) each has one button, which creates the member match on the backend, starts it and
/// loads the clan-war battle.
/// </summary>
public sealed class ClanWarSettingDeckPanel : UIPanel, IPanelLoad<ClanWarCardDeckType>
{
    /// <summary>
    /// Also the offset between a deck's two edit buttons: cards at 0 to 2, items at 3 to 5.
    /// </summary>
    public const int Decks = 3;
    public const int TitleDialog = 418;
    public const int NoDeckDialog = 437;
    public const int ConnectionDialog = 282;

    public Transform? attackCardDeck1;
    public Transform? attackCardDeck2;
    public Transform? attackCardDeck3;
    public Transform? attackItemDeck1;
    public Transform? attackItemDeck2;
    public Transform? attackItemDeck3;
    public List<Button?> selectDeckButtons = [];
    public GameObject? loading;
    public Label? attackDeck1;
    public Label? attackDeck2;
    public Label? attackDeck3;
    public Button? closeButton;
    /// <summary>
    /// Read at click time, so the same button listeners serve both modes.
    /// </summary>
    [NotSceneField] public ClanWarCardDeckType type;

    static GameManager? Game => GameManager.instance.OrNull();

    static ClanManager? Clans => ClanManager.instance;

    protected override void Awake()
    {
        for (var i = 0; i < selectDeckButtons.Count; i++)
        {
            // Each listener needs its own copy; capturing i would give all of them its final
            // value.
            var at = i;
            selectDeckButtons[i]?.OnClick.AddListener(() => OnDeckButton(at));
        }
        closeButton?.OnClick.AddListener(Close);
    }

    /// <summary>
    /// In edit mode button 1 opens the cards of deck 1 and button 4 opens the items of deck 4 - 3 =
    /// 1.
    /// </summary>
    void OnDeckButton(int at)
    {
        if (type == ClanWarCardDeckType.Choose)
        {
            SelectDeck(at);
        }
        else if (at < Decks)
        {
            ResetDeckCard(at);
        }
        else
        {
            ResetDeckItem(at - Decks);
        }
    }

    public void Load(ClanWarCardDeckType type)
    {
        this.type = type;
        for (var i = 0; i < Decks; i++)
        {
            LoadComboAttackDeck(i);
        }
        var titles = new[] { attackDeck1, attackDeck2, attackDeck3 };
        for (var i = 0; i < Decks; i++)
        {
            ModeBuilding.Set(titles[i], (Game?.GetDialog(TitleDialog) ?? "") + " " + (i + 1).ToString(CultureInfo.CurrentCulture));
        }
        if (type == ClanWarCardDeckType.Edit)
        {
            var used = Game?.myPlayer.usedDecks ?? [];
            // Half the buttons belong to cards and half to items: with 6 buttons, a runs from 0 to
            // 2 and sets the pairs 0/3, 1/4 and 2/5. A used deck is locked on both sides.
            for (var a = 0; a < selectDeckButtons.Count / 2; a++)
            {
                ModeBuilding.SetUsable(At(a), !used.Contains(a));
                ModeBuilding.SetUsable(At(a + Decks), !used.Contains(a));
            }
            return;
        }
        if (!LoadChooseButtons())
        {
            // With no deck to choose, confirming the notice closes this panel before asking the
            // UIManager to open the deck panel again.
            var popup = KestroManager.instance?.OnNotificationPopup(NoDeckDialog);
            popup?.okButton?.OnClick.AddListener(() =>
            {
                Close();
                UIManager.instance?.OnClanWarSettingDeckPanel();
            });
        }
    }

    /// <summary>
    /// Gives null for an index without a button, so callers need no range check of their own.
    /// </summary>
    Button? At(int i) => i >= 0 && i < selectDeckButtons.Count ? selectDeckButtons[i] : null;

    /// <summary>A deck can be chosen when it has a card and was not used today; false when none can.</summary>
    bool LoadChooseButtons()
    {
        if (Game is not { } game)
        {
            return false;
        }
        var any = false;
        for (var a = 0; a < selectDeckButtons.Count; a++)
        {
            var usable = game.GetPlayerClanWarAttackCardDeck(a).cards.Count > 0 && !(game.myPlayer.usedDecks ?? []).Contains(a);
            ModeBuilding.SetUsable(At(a), usable);
            // The loop does not stop at the first usable deck, since every button needs its state
            // set.
            any |= usable;
        }
        return any;
    }

    public void LoadComboAttackDeck(int index)
    {
        if (index is < 0 or >= Decks || Game is not { } game)
        {
            return;
        }
        var cardHolder = index switch { 0 => attackCardDeck1, 1 => attackCardDeck2, _ => attackCardDeck3 };
        var itemHolder = index switch { 0 => attackItemDeck1, 1 => attackItemDeck2, _ => attackItemDeck3 };
        // Without any stored decks the id list is empty, and Fill then hides all the slots.
        var hasDecks = game.myPlayer.attackCardDecks is { Count: > 0 };
        Fill(cardHolder, hasDecks ? game.GetPlayerClanWarAttackCardDeck(index).cards : [], CardFrameType.Card);
        Fill(itemHolder, game.myPlayer.attackItemDecks is { Count: > 0 } ? game.GetPlayerClanWarAttackItemDeck(index).cards : [], CardFrameType.Item);
    }

    static void Fill(Transform? holder, List<int> ids, CardFrameType kind)
    {
        if (!holder.IsAlive())
        {
            return;
        }
        // Inactive children are included, because slots hidden by an earlier fill must be found
        // again to be shown.
        var frames = holder.GetComponentsInChildren<CardFrameUI>(true);
        for (var i = 0; i < frames.Count; i++)
        {
            var shown = i < ids.Count;
            // The frame sits in a slot of its own; the slot shows or hides with it.
            var slot = frames[i].Transform.Parent is { } p && p != holder ? p.GameObject : frames[i].GameObject;
            slot.SetActive(shown);
            if (shown)
            {
                frames[i].isLock = true;
                frames[i].Load(new CardFrameData(ids[i], kind, 1), AddType.None);
            }
        }
    }

    public void ResetDeckCard(int index)
    {
        MusicManager.instance?.PlaySound("Item_Click");
        UIManager.instance?.OnClanWarSelectCardPanel(index, CardFrameType.Card);
    }

    public void ResetDeckItem(int index)
    {
        MusicManager.instance?.PlaySound("Item_Click");
        UIManager.instance?.OnClanWarSelectCardPanel(index, CardFrameType.Item);
    }

    public void SelectDeck(int index)
    {
        MusicManager.instance?.PlaySound("Item_Click");
        // The button is disabled and the loading overlay shown before the request, so the same
        // deck is not picked twice while the reply is pending.
        ModeBuilding.SetUsable(At(index), false);
        ModeBuilding.Show(loading, true);
        if (Clans is not { } clans || Game is not { } game || KestroEngine.instance is not { } engine)
        {
            return;
        }
        // A match still waiting from before is cancelled instead of creating a second one.
        // CancelBattle then closes the panel, so this click starts no battle.
        if (clans.GetMyMatchToday(LeagueMemberMatchStatus.WaitingForStart) is { id.Length: > 0 })
        {
            CancelBattle();
            return;
        }
        var opponent = game.opponent;
        engine.CreateLeagueMemberMatch(clans.GetMyLeagueScheduleToday()?.id ?? "", game.myPlayer.playerClan?.clanID ?? "",
            opponent.playerClan?.clanID ?? "", opponent.userId ?? "", (matches, _) =>
            {
                // The reply comes later, and the player may have closed the panel by then.
                if (!GameObject.IsAlive())
                {
                    return;
                }
                // Stored before the defence count and the waiting match are asked of the clan
                // manager; a null reply counts as no matches.
                clans.myLeagueMemberMatchsToday = matches ?? [];
                // Exactly MaxDefencesPerDay still starts the battle; only a count above it cancels
                // the match.
                if (clans.GetNumberDefenseMatchByUser(opponent.userId ?? "") > ClanManager.MaxDefencesPerDay)
                {
                    CancelBattle();
                }
                else
                {
                    StartBattle(index);
                }
            }, _ => Failed(false), () => Failed(true));
    }

    /// <summary>
    /// Recomputes the buttons, because SelectDeck disabled the chosen one. Only a timeout shows a
    /// message; another error just returns the panel to choosing.
    /// </summary>
    void Failed(bool timeout)
    {
        if (!GameObject.IsAlive())
        {
            return;
        }
        ModeBuilding.Show(loading, false);
        LoadChooseButtons();
        if (timeout)
        {
            UIManager.instance?.OnMessagePopup(ConnectionDialog);
        }
    }

    public void StartBattle(int index)
    {
        if (Clans is not { } clans || KestroEngine.instance is not { } engine)
        {
            return;
        }
        // Looked up before the request and captured, so the callback updates the same match object
        // that was sent.
        var waiting = clans.GetMyMatchToday(LeagueMemberMatchStatus.WaitingForStart);
        engine.UpdateLeagueMemberMatchStatus(waiting?.id ?? "", LeagueMemberMatchStatus.InProgress, () =>
        {
            // The local status changes only after the backend has accepted the new one.
            if (waiting is not null)
            {
                waiting.status = LeagueMemberMatchStatus.InProgress;
            }
            if (Game is not { } game)
            {
                return;
            }
            // The deck index and trophy type are set before the battle scene is requested.
            game.currentClanWarDeckId = index;
            game.trophyType = TrophyType.Prepare_Attack;
            MusicManager.instance?.PlaySound("Battle");
            UIManager.instance?.UnLoad();
            KestroManager.instance?.LoadSceneWithLoading("ClanWar");
            (game.myPlayer.usedDecks ??= []).Add(index);
            // Saved after the deck joins usedDecks, so that the deck stays locked in both modes
            // once the player data is loaded again.
            game.SavePlayer();
        }, _ => NotStarted(), NotStarted);
    }

    /// <summary>
    /// The match is cancelled even if the panel is gone; only the message and the buttons depend on
    /// it being alive.
    /// </summary>
    void NotStarted()
    {
        CancelBattle();
        if (GameObject.IsAlive())
        {
            UIManager.instance?.OnMessagePopup(ConnectionDialog);
            ModeBuilding.Show(loading, false);
            LoadChooseButtons();
        }
    }

    public void CancelBattle()
    {
        if (Clans is not { } clans || KestroEngine.instance is not { } engine)
        {
            return;
        }
        var waiting = clans.GetMyMatchToday(LeagueMemberMatchStatus.WaitingForStart);
        engine.UpdateLeagueMemberMatchStatus(waiting?.id ?? "", LeagueMemberMatchStatus.Cancelled, () =>
        {
            if (!GameObject.IsAlive())
            {
                return;
            }
            if (waiting is not null)
            {
                waiting.status = LeagueMemberMatchStatus.Cancelled;
            }
            ModeBuilding.Show(loading, false);
            // The match is already marked cancelled here, so the battle panel reloads with the new
            // status.
            if (UIManager.instance?.clanWarBattlePanel.OrNull() is ClanWarBattlePanel battles)
            {
                battles.ReloadDefenseMatch();
                battles.HideLoadingOverlay();
            }
            Close();
        }, _ => Closed(false), () => Closed(true));
    }

    /// <summary>
    /// The panel closes on failure too, but the local match keeps its waiting status, so the next
    /// SelectDeck tries to cancel it again.
    /// </summary>
    void Closed(bool timeout)
    {
        if (!GameObject.IsAlive())
        {
            return;
        }
        if (timeout)
        {
            UIManager.instance?.OnMessagePopup(ConnectionDialog);
        }
        ModeBuilding.Show(loading, false);
        Close();
    }
}
