/*
 * Applies the win, loss and completion rules of the modes fought against the game itself. The
 * panel's Load and Complete call the three partial methods, which switch on the arena type and do
 * nothing for a mode they don't list. The rules set or scale the shared coin field, which the
 * caller turns into the coin reward only after they return, while items and chests are granted at
 * once through AddReward. Boss wounds and leftover mana go into the player's records here, before
 * the caller's closing SavePlayer.
 */
using System.Globalization;
using BattleKit.Platform;
using Kestro.Models.Application;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

// The results of the modes fought against the game itself: camps, bosses, the endless waves, the dragon tower and
// the events. Each rule of the game-state manager saves the player itself; the panel saves once more at its end.
public sealed partial class WinPanel
{
    /// <summary>The endless item of each difficulty (Easy, Hard, Heroic, Legend).</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<int> EndlessItems = [22, 23, 24, 61];

    public const int DragonItemA = 57;

    /// <summary>Season points a lost league battle costs.</summary>
    public const int LeagueDefeatTrophies = 5;
    public const int DragonItemB = 58;

    partial void WinGameMode(GameManager? game, ArenaType mode)
    {
        switch (mode)
        {
            case ArenaType.Camp:
                WinCamp(game);
                break;
            case ArenaType.Boss:
                WinBossBattle(game);
                break;
            case ArenaType.Endless:
                SetLine(106);
                EndGameEndless();
                break;
            case ArenaType.Event:
                WinEventBattle(game);
                break;
            case ArenaType.Dragon:
                WinDragonBattle(game);
                break;
            default:
                break;
        }
    }

    partial void LoseGameMode(GameManager? game, ArenaType mode)
    {
        switch (mode)
        {
            case ArenaType.Camp:
                Report(KestroEventType.LoseMatch, "Camp_" + Invariant(levelEditor?.arenaId ?? 0));
                break;
            case ArenaType.Boss:
                game?.LoseBoss();
                Report(KestroEventType.LoseMatch, BossName(game));
                break;
            case ArenaType.Event:
                // The wounds are written before LoseEvent, so the save that LoseEvent makes
                // already holds them.
                SaveCompleteEventData();
                game?.LoseEvent();
                break;
            case ArenaType.Dragon:
                SaveCompleteDragonData();
                game?.LoseDragon();
                break;
            case ArenaType.League:
                Report(KestroEventType.LoseMatch, "League_" + Invariant(levelEditor?.arenaId ?? 0));
                game?.AddTrophy(-LeagueDefeatTrophies);
                break;
            default:
                break;
        }
    }

    partial void CompleteGameMode(GameManager? game, ArenaType mode)
    {
        if (mode == ArenaType.Event)
        {
            SetLine(109);
            // Complete sets no victory gold beforehand, unlike Load, so the event's coins are
            // added to whatever the coin field already holds.
            CompleteEventReward(false);
            SaveCompleteEventData();
        }
        else if (mode == ArenaType.Endless)
        {
            EndGameEndless();
        }
    }

    private void WinCamp(GameManager? game)
    {
        var hard = (int)(game?.hardType ?? HardType.Easy);
        game?.CompleteQuest(QuestType.BanditMana, (int)(BattleManager.instance?.manaUsed ?? 0), 0);
        // Scales the arena gold that Load put in coin: 200 gold at hard 2 becomes 600, and Easy,
        // which is 0, leaves it as it is.
        coin *= hard + 1;
        var campId = levelEditor?.arenaId ?? 0;
        Report(KestroEventType.WinMatch, "Camp_" + Invariant(campId));
        SetLine(106);
        // The scaled coins and the result line stand even when the camp can't be looked up; only
        // the item is skipped.
        if (game is null || DataHolder.Camps() is not { camps.Length: > 0 } camps || campId < 0 || campId >= camps.camps.Length)
        {
            return;
        }
        var items = camps.camps[campId].itemIds;
        var roll = game.random.Range(0, 1000);
        // A roll of 450 at hard 2 with a boss gives 450 / 3 - 10 = 140, which lands in the rare
        // tier (50 to 299). CampItem returns null when the camp has no item of that tier or a
        // lower one, and then no reward is listed.
        if (ResultRolls.CampItem(items, roll, hard, levelEditor?.isBoss == true, game.random) is { } item)
        {
            AddReward(item.itemId, item.count, RewardType.Item);
        }
    }

    private void WinBossBattle(GameManager? game)
    {
        game?.CompleteQuest(QuestType.Dragon, (int)(BattleManager.instance?.gameTime ?? 0f), 0);
        // The boss tutorial step is ended only while it is still open, so later boss wins leave it
        // alone.
        if (game is not null && game.myPlayer.GetPlayerTutorial(TutorialType.Boss) is { isDone: false } tutorial
            && GameSeams.Tutorial is ITutorialStepEnd steps)
        {
            steps.EndStep(tutorial);
        }
        Report(KestroEventType.WinMatch, BossName(game));
        if (game is null)
        {
            SetLine(107);
            return;
        }
        game.WinBoss();
        // The level is read after WinBoss, so coins and chest both use the level as that call
        // leaves it. Level 3 pays 20 * 3 + 20 = 80 coins, and a chest roll of 130 becomes 130 - 60
        // = 70, below 100, hence chest 6.
        var level = game.GetPlayerBoss().level;
        coin = (20 * level) + 20;
        SetLine(107);
        if (game.CanReceiveChest())
        {
            AddReward(ResultRolls.BossChest(game.random.Range(0, 1000), level), 1, RewardType.Chest);
        }
    }

    /// <summary>The endless run's end, won or not: coins and an item by the waves reached, the best wave kept.</summary>
    public void EndGameEndless()
    {
        var game = Game;
        var n = levelEditor?.wave ?? 0;
        var hard = (int)(game?.hardType ?? HardType.Easy);
        // Replaces any gold set before. Wave 30 at hard 1 pays 30 * 3 = 90 coins, and further down
        // 30 / 25 = 1 of item 23.
        coin = n * (hard + 2);
        if (trophies.IsAlive())
        {
            trophies.Text = (game?.GetDialog(163) ?? "") + " " + Invariant(n) + " " + (game?.GetDialog(164) ?? "");
        }
        game?.WinEndless(n);
        // The difficulty is the index into EndlessItems; one outside the table still earns its
        // coins but no item.
        if (hard >= 0 && hard < EndlessItems.Length)
        {
            AddReward(EndlessItems[hard], ResultRolls.EndlessItemCount(n), RewardType.Item);
        }
    }

    private void WinDragonBattle(GameManager? game)
    {
        // Taken before WinDragon runs, so the payout is for the stage just fought: stage 4 pays 55
        // coins. Without a game manager the battle set-up's own stage stands in.
        var stageBefore = game?.GetPlayerDragon().stage ?? levelEditor?.stage ?? 0;
        coin = stageBefore + 51;
        SetLine(106);
        if (game is null)
        {
            return;
        }
        // The upper bound of Range is exclusive: 0 or 1 picks between the two items at even odds,
        // and the count on the next line is 1 or 2.
        var item = game.random.Range(0, 2) == 0 ? DragonItemA : DragonItemB;
        AddReward(item, game.random.Range(1, 3), RewardType.Item);
        game.WinDragon();
        // Written after WinDragon and its save, so it is the panel's closing SavePlayer that
        // stores the mana.
        SaveCompleteDragonData();
    }

    /// <summary>The dragon keeps the mana the player had left (whole points).</summary>
    public void SaveCompleteDragonData()
    {
        if (Game is { } game && BattleManager.instance?.GetTeam(1) is { } team)
        {
            game.GetPlayerDragon().mana = (int)team.mana;
        }
    }

    private void WinEventBattle(GameManager? game)
    {
        // Events pay no arena gold: the amount from Load is dropped, and the win and completion
        // rewards add up from 0.
        coin = 0;
        SetLine(106);
        var record = game?.GetPlayerEvent();
        if (game is null || record is null || levelEditor?.gameEvent is not { } row)
        {
            return;
        }
        var levelScored = row.eventScoreType == EventScoreType.Level;
        // A level-scored event is paid for the level just beaten, one above the recorded one: a
        // record at 6 gives 7. Other score types ask GetRewardCoin for the coins of 0 and draw no
        // item here.
        var s = levelScored ? record.level + 1 : 0;
        coin += row.rewardWin.GetRewardCoin(s);
        if (levelScored && row.rewardWin.rewardIds.Length > 0)
        {
            var (id, n) = ResultRolls.Draw(row.rewardWin, game.random);
            AddReward(id, n, row.rewardWin.rewardType);
        }
        // A level-scored win is passed to WinEvent here. The other types leave that to
        // CompleteEventReward, which calls WinEvent itself once there is a score and a reward to
        // draw. isKillBoss is set first, so a save made by that call includes it.
        if (levelScored)
        {
            game.WinEvent(s, true);
        }
        else
        {
            record.isKillBoss = true;
            CompleteEventReward(true);
        }
        SaveWinEventData();
        SaveCompleteEventData();
    }

    /// <summary>A fixed-mana event that keeps the rest stores the mana the player had left.</summary>
    public void SaveWinEventData()
    {
        if (levelEditor?.gameEvent is { isFixMana: true, saveRemainMana: true } && Game?.GetPlayerEvent() is { } record
            && BattleManager.instance?.GetTeam(1) is { } team)
        {
            record.mana = team.mana;
        }
    }

    /// <summary>
    /// The boss's wounds after an event battle: kept in the record, or taken off the shared boss on the backend.
    /// Both need the event's battle display, which reads the bosses; without it nothing is kept.
    /// </summary>
    public void SaveCompleteEventData()
    {
        if (levelEditor?.gameEvent is not { } row || Runtime.Services.TryGet<IEventBattleScore>() is not { } display)
        {
            return;
        }
        // A null bossHealth means there is no boss reading, and the record then keeps its former
        // values. Zero or less marks the boss dead.
        if (row.saveBossHealthToLocal && display.bossHealth is { } health && Game?.GetPlayerEvent() is { } record)
        {
            record.bossHealth = health;
            record.bossDead = health <= 0;
        }
        // Sends a change, minus the damage dealt, where the branch above stores the remaining
        // health itself. The win, loss and completion paths here each call this method once; a
        // second call would send the damage again.
        if (row.saveBossHealthToServer && display.bossHealth is not null)
        {
            Game?.UpdateEventObject(-display.GetDamBoss());
        }
    }

    /// <summary>The score reward of a damage-scored event: coins by the score, its reward and the board.</summary>
    public void CompleteEventReward(bool isWin)
    {
        var game = Game;
        if (levelEditor?.gameEvent is not { } row || game is null)
        {
            return;
        }
        // Stays 0 unless the event is scored by damage and its display is registered. At 0 the
        // coins of GetRewardCoin(0) are still added, but the clan entries, the drawn reward and
        // WinEvent are skipped.
        var s = 0;
        if (row.eventScoreType == EventScoreType.Damage)
        {
            s = Runtime.Services.TryGet<IEventBattleScore>()?.score ?? 0;
            var clans = GameSeams.Clans;
            // Only events of the clan type count for the clan: one match for the member, and the
            // full score both as clan xp and as the member's contribution.
            if (s > 0 && clans?.HaveClan() == true && game.GetPlayerEvent() is { gameEventType: GameEventType.Clan })
            {
                clans.AddClanMemberStatByFieldType(1, ClanMemberField.number_match_played);
                clans.AddClanStatByFieldType(s, ClanField.clan_xp);
                clans.AddClanMemberStatByFieldType(s, ClanMemberField.total_contribution_point);
                clans.SendClanMessage(Invariant(s), FBMessageType.DoEvent, "");
            }
        }
        coin += row.rewardComplete.GetRewardCoin(s);
        if (s > 0 && row.rewardComplete.rewardIds.Length > 0)
        {
            var (id, n) = ResultRolls.Draw(row.rewardComplete, game.random);
            // The drawn number is per point of score: a score of 12 and a draw of 3 grant 36.
            AddReward(id, s * n, row.rewardComplete.rewardType);
            game.WinEvent(s, isWin);
        }
    }

    private string BossName(GameManager? game)
    {
        // With no manager the id is -1, which fails the range check, so the match is still
        // reported, with an empty name.
        var id = game?.dragonId ?? -1;
        var cards = DataHolder.Cards()?.cards;
        return cards is not null && id >= 0 && id < cards.Length ? cards[id].GetName(0) : "";
    }

    /// <summary>
    /// The battle time goes out as whole seconds in the invariant culture, so the text is the same
    /// whatever the device's language.
    /// </summary>
    private static void Report(KestroEventType type, string detail) =>
        KestroEngine.instance?.OnEvent(type, detail, (BattleManager.instance?.gameTime ?? 0f).ToString("F0", CultureInfo.InvariantCulture), EventTargetOption.All);

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
