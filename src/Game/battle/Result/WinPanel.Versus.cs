/*
 * Applies the results of ladder, saga and clan war battles. Load calls the two partial methods
 * after the game-mode ones, and without a game manager they do nothing. WinVersus and LoseVersus
 * set the result line and coins where the mode has them, and mail the opponent. A ladder result
 * also takes its two score changes from LadderScores and sends them through ScoreAfterRecord,
 * possibly after the panel has already saved and shown its rewards.
 */
using System.Globalization;
using BattleKit.Platform;
using Kestro.Models.Application;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

// The results of the battles against another player: the ladder's trophies on both season boards, the saga, the
// clan war's clan points, and the mail that tells the opponent.
public sealed partial class WinPanel
{
    public const int TrophyCoins = 100;
    public const int ClanWarCoins = 100;
    public const int MaxSagaCoins = 5000;
    public const string TrophyMailTitle = "Arena Battle";
    public const string SagaMailTitle = "Naga Battle";
    public const string ClanWarMailTitle = "Clan War";

    partial void WinPlayerMode(GameManager? game, ArenaType mode)
    {
        if (game is not null)
        {
            WinVersus(game, mode, levelEditor?.arenaId ?? 0);
        }
    }

    partial void LosePlayerMode(GameManager? game, ArenaType mode)
    {
        if (game is not null)
        {
            LoseVersus(game, mode, levelEditor?.arenaId ?? 0);
        }
    }

    private void WinVersus(GameManager game, ArenaType mode, int arenaId)
    {
        // A missing opponent id becomes an empty string for the season record and the trophy call;
        // Mail checks the field itself and sends nothing.
        var opponentId = game.opponent.userId ?? "";
        switch (mode)
        {
            case ArenaType.Trophy:
                {
                    coin = TrophyCoins;
                    Analytics(KestroEventType.WinMatch, "Trophy_" + arenaId.ToString(CultureInfo.InvariantCulture));
                    // Worked out before WinMatch touches the season and captured by the callback
                    // below, so the number shown and the number sent later are the same.
                    var (mine, theirs) = LadderScores(game, true);
                    SetLine(108, mine.ToString(CultureInfo.InvariantCulture));
                    game.GetPlayerSeason().WinMatch(opponentId);
                    ScoreAfterRecord(game, () =>
                    {
                        game.AddTrophy(mine);
                        game.AddTrophy(opponentId, theirs);
                    });
                    Mail(game, TrophyMailTitle, 177);
                    break;
                }
            case ArenaType.Saga:
                {
                    var g = game.GetPlayerSagaLevel();
                    var hard = (int)game.hardType;
                    // The level is read before WinSaga, so the pay is for the battle just won:
                    // level 9 at hard 1 gives 10 * 2 + 50 = 70 coins, and the cap holds high
                    // levels to 5000.
                    coin = Math.Min(((g + 1) * (hard + 1)) + 50, MaxSagaCoins);
                    SetLine(106);
                    // Picks one of the items 27 to 30, as the upper bound of Range is exclusive,
                    // and gives one more of it than the difficulty number.
                    AddReward(27 + game.random.Range(0, 4), hard + 1, RewardType.Item);
                    game.WinSaga();
                    Mail(game, SagaMailTitle, 241);
                    break;
                }
            case ArenaType.ClanWar:
                coin = ClanWarCoins;
                Analytics(KestroEventType.WinMatch, "ClanWar");
                SetLine(106);
                Mail(game, ClanWarMailTitle, 435);
                ClanPoints(5);
                break;
        }
    }

    private void LoseVersus(GameManager game, ArenaType mode, int arenaId)
    {
        var opponentId = game.opponent.userId ?? "";
        switch (mode)
        {
            case ArenaType.Trophy:
                {
                    Analytics(KestroEventType.LoseMatch, "Trophy_" + arenaId.ToString(CultureInfo.InvariantCulture));
                    var (mine, theirs) = LadderScores(game, false);
                    // The change is signed, so a loss of -12 is negated to fill the dialog's
                    // placeholder with 12.
                    SetLine(338, (-mine).ToString(CultureInfo.InvariantCulture));
                    game.GetPlayerSeason().LoseMatch(opponentId);
                    ScoreAfterRecord(game, () =>
                    {
                        // The winner's gain is sent first, as in WinVersus; here the winner is the
                        // opponent.
                        game.AddTrophy(opponentId, theirs);
                        game.AddTrophy(mine);
                    });
                    Mail(game, TrophyMailTitle, 178);
                    break;
                }
            case ArenaType.Saga:
                Mail(game, SagaMailTitle, 242);
                break;
            case ArenaType.ClanWar:
                Analytics(KestroEventType.LoseMatch, "ClanWar");
                Mail(game, ClanWarMailTitle, 436);
                ClanPoints(1);
                break;
        }
    }

    /// <summary>
    /// The two season-score changes of a ladder result: the ones the match record sent carries, so that what the
    /// backend bound to the match is exactly what is claimed; the formula's when there is no record.
    /// </summary>
    private static (int mine, int theirs) LadderScores(GameManager game, bool isWin)
    {
        // The first user is taken as this player and the second as the opponent. The record counts
        // only if both scores are non-zero and its outcome and opponent match this battle, so one
        // left from another match falls through to the formula.
        if (game.playerMatch is { users: [var me, var them, ..] } && me.score != 0 && them.score != 0
            && me.isWin == isWin && them.userId == game.opponent.userId)
        {
            return (me.score, them.score);
        }
        // The point getters' results are negated for the losing side: a win worth 20 that costs
        // the opponent 15 gives (20, -15).
        return isWin
            ? (game.GetMyWinTrophyPoint(), -game.GetOpponentLoseTrophyPoint())
            : (-game.GetMyLoseTrophyPoint(), game.GetOpponentWinTrophyPoint());
    }

    // The backend moves a season score only by a match whose record it holds: the changes follow its answer.
    private void ScoreAfterRecord(GameManager game, Action send)
    {
        var recorder = Runtime.Services.TryGet<IMatchRecorder>();
        // With no recorder registered there is no answer to wait for, so the changes go out at
        // once.
        if (recorder is null)
        {
            send();
            return;
        }
        recorder.WhenRecorded(_ =>
        {
            // The answer can arrive after the battle has ended; if the manager is gone by then,
            // the changes are dropped.
            if (game.IsAlive())
            {
                send();
            }
        });
    }

    /// <summary>Tells the opponent of the result in its own language, unless it turned notifications off.</summary>
    private static void Mail(GameManager game, string title, int dialogId)
    {
        var opponent = game.opponent;
        if (!opponent.isNotification || string.IsNullOrEmpty(opponent.userId) || KestroEngine.instance is not { } engine)
        {
            return;
        }
        // The dialog's @@@ is filled with this player's name, since the reader is the opponent.
        var text = game.GetDialog(dialogId, opponent.languageId).Replace("@@@", game.myPlayer.playerName, StringComparison.Ordinal);
        var message = new Message
        {
            sender_id = !string.IsNullOrEmpty(game.myPlayer.userId) ? game.myPlayer.userId : engine.GetUser().id,
            title = title,
            message = text,
            content_type = ContentType.Message,
        };
        message.SetReceiverIds([opponent.userId]);
        engine.SendMessage(message);
    }

    /// <summary>
    /// Credits the same points to the clan's xp and to the member's contribution, then posts them
    /// as the text of a clan message. A win passes 5 and a loss 1; without a clan service nothing
    /// happens.
    /// </summary>
    private static void ClanPoints(int points)
    {
        if (GameSeams.Clans is not { } clans)
        {
            return;
        }
        clans.AddClanStatByFieldType(points, ClanField.clan_xp);
        clans.AddClanMemberStatByFieldType(points, ClanMemberField.total_contribution_point);
        clans.SendClanMessage(points.ToString(CultureInfo.InvariantCulture), FBMessageType.DoEvent, "");
    }

    /// <summary>
    /// Unlike Report, which sends to all event targets, this one sends to the Kestro target alone.
    /// </summary>
    private static void Analytics(KestroEventType type, string detail) =>
        KestroEngine.instance?.OnEvent(type, detail, (BattleManager.instance?.gameTime ?? 0f).ToString("F0", CultureInfo.InvariantCulture),
            EventTargetOption.Kestro);

    /// <summary>
    /// Fills the @@@ of a dialog with the value; with no manager or no such text the line is left
    /// empty.
    /// </summary>
    private void SetLine(int dialogId, string value)
    {
        if (trophies.IsAlive())
        {
            trophies.Text = (Game?.GetDialog(dialogId) ?? "").Replace("@@@", value, StringComparison.Ordinal);
        }
    }
}
