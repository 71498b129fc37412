/*
 * Runs one event row, from filling its texts to starting the battle scene. Load takes the record,
 * LoadInfo works out the window and may fetch the shared boss's state, and CheckEvent turns
 * canBattle and eventEnded into the button's look. Update refreshes only the countdown, once a
 * second. A press goes through Battle, then LoadBattle, then StartBattle, which counts the try and
 * saves. Server answers arrive through callbacks, which check that the row is still alive before
 * touching it. The rank, reward and rule buttons close the open tabs before showing their popup.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroApi;
using KestroApi.Models.Request;

namespace BattleKit;

/// <summary>
/// One event row: its name, icon, tries and countdown, and the battle button, usable inside the event's window
/// once the shared boss's state (when the event keeps one on the server) has arrived. A press goes through the
/// deck, boss, try-cap and paid-try checks; a PvP or co-op event first draws its opponent from the event board.
/// </summary>
public sealed class EventUI : Component
{
    public const int BossKilledDialog = 471, FailedDialog = 282, EndedDialog = 191, NearByLimit = 30;

    public Label? eventName, eventDescription;
    public Image? eventIcon;
    public GameObject? newIcon;
    public Label? timeRemain;
    public Button? battle;
    public Label? battleNumber;
    public Button? rankButton, rewardButton, ruleButton;
    public GameObject? loadingPanel;

    [NotSceneField]
    public PlayerEvent? playerEvent;

    /// <summary>
    /// Parsed from the record by LoadInfo and read by CheckTime, both compared with ServerNow.Utc.
    /// </summary>
    [NotSceneField]
    public DateTime startTime, endTime;

    /// <summary>The battle button is usable; the tutorial picks a row by it.</summary>
    [NotSceneField]
    public bool isAvailable = true;

    /// <summary>
    /// True only while the start time lies ahead; CheckTime sets it.
    /// </summary>
    [NotSceneField]
    public bool isCommingsoon;

    /// <summary>
    /// Unscaled seconds since Update last ran CheckTime.
    /// </summary>
    [NotSceneField]
    public float time;

    /// <summary>Inside the event's window at the last fill.</summary>
    [NotSceneField]
    public bool canBattle = true;

    /// <summary>The shared boss's state has not arrived (or its fetch failed).</summary>
    [NotSceneField]
    public bool eventEnded = true;

    /// <summary>
    /// Set only by a successful boss fetch. It does not grey the button; Battle answers the press
    /// with a notification.
    /// </summary>
    [NotSceneField]
    public bool isBossKilled;

    protected override void Awake()
    {
        ModeBuilding.Show(loadingPanel, false);
        battle?.OnClick.AddListener(Battle);
        rankButton?.OnClick.AddListener(OnRank);
        rewardButton?.OnClick.AddListener(OnRewardPanel);
        ruleButton?.OnClick.AddListener(OnEventRulePanel);
    }

    private static GameManager? Game => GameManager.instance;

    /// <summary>
    /// LoadInfo has to run first, because CheckTime reads the start and end times it parses.
    /// </summary>
    public void Load(PlayerEvent playerEvent)
    {
        this.playerEvent = playerEvent;
        LoadInfo();
        CheckTime();
    }

    /// <summary>
    /// Null when there is no record, no table, or the event id is outside the table, so callers can
    /// stop with one check.
    /// </summary>
    private GameEvent? Row => playerEvent is { } p && DataHolder.GameEvents() is { } table && p.gameEventId >= 0 && p.gameEventId < table.GetDataCount()
        ? DataHolder.GameEvent(p.gameEventId) : null;

    /// <summary>
    /// EventPanel.ReLoad also calls this on existing rows, so it must be repeatable and recompute
    /// its state from the record.
    /// </summary>
    public void LoadInfo()
    {
        if (!this.IsAlive() || playerEvent is not { } record || Row is not { } row || Game is not { } game)
        {
            return;
        }
        AssetManager.instance?.GetEventIcon(record.gameEventId, sprite =>
        {
            if (this.IsAlive() && eventIcon.IsAlive())
            {
                eventIcon.Sprite = sprite;
            }
        });
        var language = ModeTexts.Language;
        ModeBuilding.Set(eventName, ModeTexts.Name(row.languageItem, language));
        ModeBuilding.Set(eventDescription, ModeTexts.Description(row.languageItem, language));
        var count = ModeBuilding.Number(record.battleNumber);
        // VIP players see only the count, such as "2"; others see it against the row's limit, such
        // as "2/5".
        ModeBuilding.Set(battleNumber, game.GetPlayerSeason().isVip ? count : count + "/" + ModeBuilding.Number(row.maxTry));
        ModeBuilding.Show(newIcon, true);
        startTime = ApiUtils.StringToTime(record.startDate);
        endTime = ApiUtils.StringToTime(record.endDate);
        var now = ServerNow.Utc();
        if (endTime < now)
        {
            if (eventIcon.IsAlive())
            {
                UIManager.instance?.SetMaterialGrey(eventIcon.GameObject, true);
            }
            ModeBuilding.Show(newIcon, false);
        }
        // Every fill decides the window afresh, so an event that has started since the last fill can be played.
        canBattle = startTime <= now && now <= endTime;
        if (canBattle)
        {
            // Provisional: the CheckEvent call at the end of this method sets the final value,
            // which also depends on eventEnded.
            isAvailable = true;
        }
        // Events with server-side boss health fetch it, except when health is also kept locally
        // and the record does not say the boss is dead. With both flags set, bossDead false skips
        // the fetch and bossDead true makes it.
        if (row.saveBossHealthToServer && !(row.saveBossHealthToLocal && !record.bossDead))
        {
            // Set before the request so that the CheckEvent below keeps the button off while the
            // answer is pending.
            eventEnded = true;
            ModeBuilding.Show(loadingPanel, true);
            game.GetEventObject(record, o =>
            {
                if (!this.IsAlive())
                {
                    return;
                }
                eventEnded = false;
                isBossKilled = o.object_point <= 0;
                CheckEvent();
                ModeBuilding.Show(loadingPanel, false);
            }, () =>
            {
                // eventEnded stays true after a failure, so the button remains unusable until a
                // later fill succeeds.
                if (this.IsAlive())
                {
                    ModeBuilding.Show(loadingPanel, false);
                }
            });
        }
        else
        {
            eventEnded = false;
        }
        CheckEvent();
    }

    public void CheckEvent()
    {
        if (!this.IsAlive())
        {
            return;
        }
        // The single condition behind the button's input, grey look and animation, and behind
        // isAvailable; they are set together so that they agree.
        var usable = canBattle && !eventEnded;
        if (battle.IsAlive())
        {
            battle.Interactable = usable;
            if (usable)
            {
                UIManager.instance?.SetMaterialNull(battle.GameObject);
            }
            else
            {
                UIManager.instance?.SetMaterialGrey(battle.GameObject, true);
            }
            if (battle.GetComponent<Animator>() is { } animator)
            {
                animator.Enabled = usable;
            }
        }
        isAvailable = usable;
    }

    /// <summary>Days, hours, minutes and seconds: "dd:hh:mm:ss".</summary>
    public static string Countdown(TimeSpan left)
    {
        // A negative span would print minus signs, so it shows as all zeros.
        if (left < TimeSpan.Zero)
        {
            left = TimeSpan.Zero;
        }
        // One day, 2 hours, 3 minutes and 4 seconds give "01:02:03:04". Two digits is a minimum,
        // so 120 days print as 120.
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}:{3:D2}", left.Days, left.Hours, left.Minutes, left.Seconds);
    }

    /// <summary>
    /// Updates the label and isCommingsoon only. The button follows canBattle, which is recomputed
    /// when LoadInfo runs.
    /// </summary>
    public void CheckTime()
    {
        if (Game is not { } game)
        {
            return;
        }
        var now = ServerNow.Utc();
        if (now < startTime)
        {
            isCommingsoon = true;
            ModeBuilding.Set(timeRemain, game.GetDialog(ModeBuilding.NotOpenYetDialog) + " " + Countdown(startTime - now));
        }
        else if (now > endTime)
        {
            isCommingsoon = false;
            ModeBuilding.Set(timeRemain, game.GetDialog(EndedDialog));
        }
        else
        {
            isCommingsoon = false;
            ModeBuilding.Set(timeRemain, Countdown(endTime - now));
        }
    }

    protected override void Update()
    {
        // Unscaled time keeps the countdown running when game time is slowed or paused.
        time += Runtime.Time.UnscaledDeltaTime;
        if (time > 1)
        {
            time = 0;
            CheckTime();
        }
    }

    /// <summary>
    /// The checks run in order and the first that fails ends the press, so the player sees one
    /// message at a time.
    /// </summary>
    public void Battle()
    {
        if (Game is not { } game || playerEvent is not { } record || Row is not { } row)
        {
            return;
        }
        var popups = KestroManager.instance;
        if (!game.IsFullCardDeck())
        {
            popups?.OnNotificationPopup(ModeBuilding.DeckNotFullDialog);
            return;
        }
        if (isBossKilled)
        {
            popups?.OnNotificationPopup(BossKilledDialog);
            return;
        }
        // This cap comes before the free-tries check, so it holds for VIP and premium players too.
        if (record.battleNumber >= game.dataConfiguration.maxBattle)
        {
            popups?.OnNotificationPopup(ModeBuilding.DailyCapDialog);
            return;
        }
        // With maxTry 3, counts 0, 1 and 2 go straight on; at 3 the player must confirm, unless
        // paid tries are free for them.
        if (record.battleNumber < row.maxTry || ModeBuilding.FreeOfPaidTries(game))
        {
            LoadBattle();
            return;
        }
        // A confirmation already open blocks a second one, which would subscribe LoadBattle again.
        if (UIManager.instance is not { } ui || ui.battleConfirmPopup.IsAlive())
        {
            return;
        }
        ui.OnBattleConfirmPopup();
        if (ui.battleConfirmPopup.OrNull() is BattleConfirmPopup confirm)
        {
            // Paying and watching an ad both resume at LoadBattle, past the checks above.
            confirm.payed += LoadBattle;
            confirm.watchedAd += LoadBattle;
        }
    }

    /// <summary>
    /// PVE needs no opponent and starts at once. Other types start only after the board has
    /// answered, and a failure spends no try.
    /// </summary>
    public void LoadBattle()
    {
        if (Game is not { } game || playerEvent is not { } record || Row is not { } row)
        {
            return;
        }
        if (row.battleType == BattleType.PVE)
        {
            StartBattle();
            return;
        }
        ModeBuilding.Show(loadingPanel, true);
        KestroSDK.Client.KestroEngine.instance?.GetNearByLeaderBoards(game.NewEventObject(record), SortType.Descendent, NearByLimit, rows =>
        {
            if (!this.IsAlive())
            {
                return;
            }
            ModeBuilding.Show(loadingPanel, false);
            var me = game.myPlayer.userId;
            // Null rows and the player's own entry are dropped, so nobody is matched against
            // themselves.
            var others = rows.Where(r => r is not null && r.user_id != me).Select(r => r.user_id).ToList();
            // With no one else on the board the id is set to an empty string and the battle still
            // starts.
            game.opponent.userId = others.Count == 0 ? "" : others[Runtime.Random.Range(0, others.Count)];
            StartBattle();
        }, Failed, Failed);
    }

    /// <summary>
    /// Serves both failure callbacks of the board request; it lifts the loading cover so the player
    /// can press again.
    /// </summary>
    private void Failed()
    {
        if (!this.IsAlive())
        {
            return;
        }
        ModeBuilding.Show(loadingPanel, false);
        UIManager.instance?.OnMessagePopup(FailedDialog);
    }

    /// <summary>
    /// The try is counted here, on starting, whatever the battle's outcome.
    /// </summary>
    public void StartBattle()
    {
        if (Game is not { } game || playerEvent is not { } record)
        {
            return;
        }
        var board = RankBoards.Name(LeaderBoardType.Event, record.eventId);
        // Both the top and the nearby view of this event's board are marked for reload.
        game.SetLeaderBoardReload(RankBoards.Key(board, isTop: true), true);
        game.SetLeaderBoardReload(RankBoards.Key(board, isTop: false), true);
        // The count and time must change before SavePlayer below, or the save would miss this try.
        record.battleNumber++;
        record.lastBattle = ServerNow.Text();
        game.eventId = record.eventId;
        game.SavePlayer();
        MusicManager.instance?.PlaySound("Battle");
        KestroManager.instance?.LoadSceneWithLoading("Event");
        if (UIManager.instance is { } ui)
        {
            // The tab is closed through its own Close, which also refreshes the home buttons,
            // before UnLoad.
            if (ui.eventPanel.IsAlive() && ui.eventPanel.GameObject.ActiveSelf)
            {
                ui.eventPanel.Close();
            }
            ui.UnLoad();
        }
    }

    /// <summary>
    /// Closes only tabs that are showing, since Close has side effects beyond hiding the panel.
    /// </summary>
    private static void CloseTabs()
    {
        if (UIManager.instance is not { } ui)
        {
            return;
        }
        foreach (var tab in (UIPanel?[])[ui.eventPanel, ui.clanPanel])
        {
            if (tab.IsAlive() && tab.GameObject.ActiveSelf)
            {
                tab.Close();
            }
        }
    }

    /// <summary>
    /// Brings back the tab an event's popup was opened from, which <see cref="CloseTabs"/> closed: the clan tab for a
    /// clan event, the events tab for the others; a mode's help (no event) returns to nothing.
    /// </summary>
    public static void ReopenTab(PlayerEvent? record)
    {
        // A null record gives a null type, which matches no case, so nothing opens.
        switch (record?.gameEventType)
        {
            case GameEventType.Clan:
                UIManager.instance?.OnClanPanel();
                break;
            case GameEventType.All:
                UIManager.instance?.OnEventPanel();
                break;
        }
    }

    public void OnRank()
    {
        if (playerEvent is not { } record)
        {
            return;
        }
        CloseTabs();
        UIManager.instance?.OnRankPanel(LeaderBoardType.Event, record.eventId);
    }

    public void OnRewardPanel()
    {
        if (playerEvent is not { } record)
        {
            return;
        }
        CloseTabs();
        // The popup receives the record itself, so collecting changes the player's event, and
        // closing can tell which tab to reopen.
        UIManager.instance?.OnEventRewardPanel(record);
    }

    public void OnEventRulePanel()
    {
        if (playerEvent is not { } record)
        {
            return;
        }
        CloseTabs();
        UIManager.instance?.OnEventRulePanel(record);
    }
}
