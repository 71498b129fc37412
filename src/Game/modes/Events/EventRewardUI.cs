/*
 * Draws one reward slot by matching tiles to table entries by index, and asks EventRewardDraw for
 * the period's reward when the slot is collectable or collected, so a reopened popup shows the
 * same result.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// One slot of the event rewards popup: the whole table while it can neither be collected nor has been, else
/// only the reward this period draws, collectable or shown as received.
/// </summary>
public sealed class EventRewardUI : Component
{
    public Image? icon;
    public Label? description;

    [NotSceneField]
    public List<RewardUI> rewardUIs = [];

    [NotSceneField]
    public PlayerEvent? playerEvent;

    protected override void Awake() => GameObject.GetComponentsInChildren(true, rewardUIs);

    public void Load(int eventId, RewardSet rewardSet, bool collected, bool canCollect, Action<int>? callback)
    {
        foreach (var tile in rewardUIs)
        {
            tile.GameObject.SetActive(false);
        }
        if (GameManager.instance is not { } game)
        {
            return;
        }
        // Taken from the game by event id, not passed in by the caller.
        playerEvent = game.GetPlayerEvent(eventId);
        var ids = rewardSet.rewardIds ?? [];
        if (canCollect || collected)
        {
            var (id, number) = EventRewardDraw.For(game, eventId, rewardSet);
            for (var i = 0; i < ids.Length && i < rewardUIs.Count; i++)
            {
                // The drawn tile keeps its place in the table; the others stay hidden from the
                // loop above. An id listed twice would show on both of its tiles.
                if (ids[i] != id)
                {
                    continue;
                }
                var tile = rewardUIs[i];
                tile.GameObject.SetActive(true);
                tile.collected = canCollect ? collected : true;
                tile.canCollect = canCollect;
                tile.Load(id, number, rewardSet.rewardType, -1, callback);
            }
            return;
        }
        // Entries beyond the number of tiles are not shown.
        for (var i = 0; i < ids.Length && i < rewardUIs.Count; i++)
        {
            var tile = rewardUIs[i];
            tile.GameObject.SetActive(true);
            tile.collected = false;
            tile.canCollect = false;
            tile.Load(ids[i], rewardSet.maxRewardNumber[i], rewardSet.rewardType, -1, callback);
            // A varying amount is shown as a range: minimum 5 and maximum 10 read "5-10". Equal
            // bounds keep what Load was given.
            if (rewardSet.minRewardNumber[i] != rewardSet.maxRewardNumber[i] && tile.numberText.IsAlive())
            {
                tile.numberText.Text = ModeBuilding.Number(rewardSet.minRewardNumber[i]) + "-" + ModeBuilding.Number(rewardSet.maxRewardNumber[i]);
            }
        }
    }
}
