/*
 * Fills the rewards popup from one player event and its design row, and records what the player
 * collects. Load hides the slots, then Fill shows those whose table has a reward, passing flags
 * that decide how EventRewardUI draws them. The shared boss slot is filled twice, because the
 * boss's state comes through a callback. Collecting runs Collected, which changes the record held
 * in playerEvent and saves the player. Close hands that same record to EventUI.ReopenTab.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// What an event pays: up to six slots (the win table, the damage-score table, the boss kill, the top players,
/// the score reward and the shared boss's fall), each shown when its table has a reward. The reward of a
/// collectable slot is fixed by the event, its period and the player's clan, so what shows is what is granted;
/// collecting sets the slot's flag and saves.
/// </summary>
public sealed class EventRewardPanel : UIPanel, IPanelLoad<PlayerEvent>
{
    public Transform? anchor;
    /// <summary>
    /// Dialog ids by slot index, so entry 4 describes the score slot. Slots beyond the end of this
    /// array keep the description they already have.
    /// </summary>
    public int[] descriptionIds = [];
    public GameObject? loadingPanel;
    public Label? title;
    public Button? closeButton;

    [NotSceneField]
    public PlayerEvent? playerEvent;

    /// <summary>
    /// Position in this list is the slot number passed to Fill, so the order of the children under
    /// anchor decides which reward lands where.
    /// </summary>
    [NotSceneField]
    public List<EventRewardUI> eventRewardUIs = [];

    protected override void Awake()
    {
        ModeBuilding.Show(loadingPanel, false);
        closeButton?.OnClick.AddListener(Close);
    }

    public void Load(PlayerEvent playerEvent)
    {
        eventRewardUIs.Clear();
        // Inactive children must be included: the loop below hides the slots, and a later Load
        // would not find them otherwise.
        anchor?.GameObject.GetComponentsInChildren(true, eventRewardUIs);
        foreach (var slot in eventRewardUIs)
        {
            slot.GameObject.SetActive(false);
        }
        this.playerEvent = playerEvent;
        if (GameManager.instance is not { } game || DataHolder.GameEvents() is not { } table
            || playerEvent.gameEventId < 0 || playerEvent.gameEventId >= table.GetDataCount())
        {
            return;
        }
        var row = DataHolder.GameEvent(playerEvent.gameEventId);
        ModeBuilding.Set(title, ModeTexts.Name(row.languageItem, ModeTexts.Language));
        var id = playerEvent.eventId;
        // A damage event shows rewardWin in slot 2, for the boss kill, while other events show it
        // in slot 0. Slots 0 and 1 get no callback and only display their tables.
        if (row.eventScoreType == EventScoreType.Damage)
        {
            Fill(1, row.rewardComplete, false, false, null);
            Fill(2, row.rewardWin, playerEvent.isKillBossRewarded, playerEvent.isKillBoss, _ => Collected(p => p.isKillBossRewarded = true));
        }
        else
        {
            Fill(0, row.rewardWin, false, false, null);
        }
        if (row.isRewardTopPlayer)
        {
            Fill(3, row.rewardTopPlayer, playerEvent.isTopPlayerRewarded, false, _ => Collected(p => p.isTopPlayerRewarded = true));
        }
        if (row.isRewardScore)
        {
            // Reaching the minimum exactly is enough: with minRewardScore 100, a score of 100 is
            // collectable until isScoreRewarded is set.
            Fill(4, row.rewardScore, playerEvent.isScoreRewarded, playerEvent.score >= row.minRewardScore && !playerEvent.isScoreRewarded,
                _ => Collected(p => p.isScoreRewarded = true));
        }
        if (row.isRewardTeamKillBoss)
        {
            Fill(5, row.rewardTeamKillBoss, playerEvent.isTeamKillBossReward, false, null);
            // ActiveSelf tells whether the Fill above really showed the slot, so nothing is
            // fetched for an empty table or a reward already taken.
            if (!playerEvent.isTeamKillBossReward && eventRewardUIs.Count > 5 && eventRewardUIs[5].GameObject.ActiveSelf)
            {
                ModeBuilding.Show(loadingPanel, true);
                game.GetEventObject(playerEvent, o =>
                {
                    if (!this.IsAlive())
                    {
                        return;
                    }
                    // Zero or fewer points left means the boss has fallen, and only then does the
                    // slot become collectable. If the fetch fails, the first, uncollectable fill
                    // stays.
                    Fill(5, row.rewardTeamKillBoss, playerEvent.isTeamKillBossReward, o.object_point <= 0, _ => Collected(p => p.isTeamKillBossReward = true));
                    ModeBuilding.Show(loadingPanel, false);
                }, () =>
                {
                    if (this.IsAlive())
                    {
                        ModeBuilding.Show(loadingPanel, false);
                    }
                });
            }
        }
        for (var i = 0; i < eventRewardUIs.Count && i < descriptionIds.Length; i++)
        {
            var text = game.GetDialog(descriptionIds[i]);
            var number = i switch
            {
                1 => row.maxRewardDamageNumber,
                3 => row.topPlayerCount,
                4 => row.minRewardScore,
                _ => (int?)null,
            };
            if (number is { } n)
            {
                text = text.Replace("@@@", ModeBuilding.Number(n), StringComparison.Ordinal);
            }
            ModeBuilding.Set(eventRewardUIs[i].description, text);
        }
    }

    private void Fill(int slot, RewardSet? set, bool collected, bool canCollect, Action<int>? callback)
    {
        // A missing slot, or a null or empty reward table, leaves the slot hidden as Load set it.
        if (slot >= eventRewardUIs.Count || playerEvent is not { } record || set is not { rewardIds.Length: > 0 })
        {
            return;
        }
        var ui = eventRewardUIs[slot];
        ui.GameObject.SetActive(true);
        ui.Load(record.eventId, set, collected, canCollect, callback);
    }

    private void Collected(Action<PlayerEvent> flag)
    {
        if (playerEvent is { } record && GameManager.instance is { } game)
        {
            flag(record);
            game.SavePlayer();
        }
    }

    /// <summary>Back to the tab it came from: the clan tab for a clan event, the events tab for the others.</summary>
    public override void Close()
    {
        EventUI.ReopenTab(playerEvent);
        base.Close();
    }
}
