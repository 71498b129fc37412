/*
 * Fills a league's reward track from the list built by ClanWarRewardPanel, which instantiates the
 * layout and calls Load. Widgets, covers and win labels are matched to rewards by index, and each
 * reward's state comes from the player's wins and received ids.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The layout of one league's reward track: a reward widget, a cover and the wins needed for each reward, and the league's name.</summary>
public sealed class ClanWarRewardUI : Component
{
    public List<GameObject?> closePanel = [];
    public List<RewardUI?> rewardUIs = [];
    public List<Label?> trophyRequired = [];
    public Label? leagueName;

    public void Load(List<TrophyReward> rewards)
    {
        ModeBuilding.Set(leagueName, ClanWarLeaguePanel.LeagueName(ClanManager.instance?.currentLeague?.rank ?? 0));
        var info = GameManager.instance?.GetPlayerLeagueInfo();
        // Without league info nothing counts as received and the wins are zero.
        var received = info?.receivedRewardIds ?? [];
        var wins = info?.win ?? 0;
        // Stops at the shorter list, so a layout with fewer widgets shows only the first rewards.
        for (var i = 0; i < rewardUIs.Count && i < rewards.Count; i++)
        {
            if (rewardUIs[i] is not { } widget)
            {
                continue;
            }
            var reward = rewards[i];
            widget.rewardData.realId = reward.rewardId;
            // A drawn item that does not exist shows nothing and cannot be collected.
            var missing = reward.rewardType == RewardType.Item && reward.itemId < 0;
            widget.collected = received.Contains(reward.rewardId);
            // Reaching the requirement exactly is enough: a reward needing 15 wins opens at 15,
            // unless it was already received.
            widget.canCollect = !widget.collected && !missing && wins >= reward.requireTrophy;
            widget.GameObject.SetActive(!missing);
            if (!missing)
            {
                widget.Load(reward.itemId, reward.value, reward.rewardType, i < 4 ? i + 1 : -1, OnReward);
            }
            if (i < trophyRequired.Count)
            {
                ModeBuilding.Set(trophyRequired[i], reward.requireTrophy.ToString(CultureInfo.CurrentCulture));
            }
            if (i < closePanel.Count)
            {
                // The cover lies over everything that cannot be collected now, both locked and
                // already received rewards.
                ModeBuilding.Show(closePanel[i], !widget.canCollect);
            }
        }
    }

    public void OnReward(int id) => GameManager.instance?.AddClanWarRewardId(id);
}
