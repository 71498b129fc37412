using KestroSDK.Client;

namespace BattleKit;

// Progress in the modes beside the campaign: win and loss counters, bosses, the dragon tower, endless waves and the saga.
public partial class GameManager
{
    public const string DragonBoard = "Dragon";
    public const string EndlessBoard = "Endless";
    public const string SagaBoard = "Saga";

    /// <summary>The boss level a player fights at most: their level plus this.</summary>
    public const int BossLevelAbovePlayer = 4;

    /// <summary>The boss level read when the player has no boss record yet.</summary>
    public const int NoBossLevel = 13;

    public const int DragonLastStage = 100;

    /// <summary>The saga ticket item each difficulty consumes per battle (Easy, Hard, Heroic, Legend).</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<int> SagaTickets = [22, 23, 24, 61];

    /// <summary>A boss met for the first time starts at its own level; bosses not listed start at 0.</summary>
    public static int BossStartLevel(int bossId) => bossId switch
    {
        38 => 1,
        44 => 2,
        69 => 3,
        _ => 0,
    };

    public void WinMatch()
    {
        myPlayer.totalWin++;
        myPlayer.win++;
    }

    public void LoseMatch() => myPlayer.lose++;

    public PlayerBoss GetPlayerBoss() => GetPlayerBoss(dragonId);

    /// <summary>That boss's record, added (not saved) on first look-up; the next save keeps it.</summary>
    public PlayerBoss GetPlayerBoss(int bossId)
    {
        myPlayer.playerBosses ??= [];
        var boss = myPlayer.playerBosses.FirstOrDefault(b => b != null && b.bossId == bossId);
        if (boss is null)
        {
            boss = new PlayerBoss { bossId = bossId, level = BossStartLevel(bossId) };
            myPlayer.playerBosses.Add(boss);
        }
        return boss;
    }

    public int GetPlayerBossLevel() =>
        (myPlayer.playerBosses ?? []).Where(b => b != null).Aggregate(NoBossLevel, (low, b) => Math.Min(low, b.level));

    /// <summary>Where the selected boss stands among the records (it picks the battle background); 1 without one.</summary>
    public int GetPlayerBossOrder()
    {
        var index = (myPlayer.playerBosses ?? []).FindIndex(b => b != null && b.bossId == dragonId);
        return index < 0 ? 1 : index;
    }

    public void WinBoss()
    {
        var boss = GetPlayerBoss();
        boss.level = Math.Min(boss.level + 1, myPlayer.level + BossLevelAbovePlayer);
        boss.battle++;
        boss.battleNumber++;
        SavePlayer();
    }

    /// <summary>A loss also pulls a boss back under the cap when the player's level would no longer allow it.</summary>
    public void LoseBoss()
    {
        var boss = GetPlayerBoss();
        boss.battleNumber++;
        boss.level = Math.Min(boss.level, myPlayer.level + BossLevelAbovePlayer);
        SavePlayer();
    }

    public PlayerDragon GetPlayerDragon() => myPlayer.playerDragon ??= new PlayerDragon();

    /// <summary>The next stage (never past the last); the best only grows, and each new best goes to the board.</summary>
    public void WinDragon()
    {
        var dragon = GetPlayerDragon();
        var next = dragon.stage + 1;
        dragon.battleNumber++;
        dragon.stage = Math.Min(next, DragonLastStage);
        if (next > dragon.highestStage)
        {
            dragon.highestStage = next;
            SendBoardScore(DragonBoard, next);
        }
        SavePlayer();
    }

    public void LoseDragon()
    {
        GetPlayerDragon().battleNumber++;
        SavePlayer();
    }

    /// <summary>Keeps the best wave of the difficulty and sends the weighted sum of all bests (Legend counts four times).</summary>
    public void WinEndless(int wave)
    {
        var bests = EndlessBests();
        var d = (int)hardType;
        if (d >= 0 && d < bests.Length)
        {
            bests[d] = Math.Max(bests[d], wave);
        }
        SendBoardScore(EndlessBoard, WeightedSum(bests));
        SavePlayer();
    }

    public void LoseEndless(int wave)
    {
        var bests = EndlessBests();
        var d = (int)hardType;
        if (d >= 0 && d < bests.Length)
        {
            bests[d] = wave;
        }
        SavePlayer();
    }

    public int GetPlayerSagaLevel()
    {
        var levels = SagaLevels();
        var d = (int)hardType;
        return d >= 0 && d < levels.Length ? levels[d] : 0;
    }

    public void JoinSaga() => SendBoardScore(SagaBoard, WeightedSum(SagaLevels()));

    public void PlaySaga()
    {
        var d = (int)hardType;
        if (d >= 0 && d < SagaTickets.Length)
        {
            AddItem(SagaTickets[d], -1);
        }
        SavePlayer();
    }

    public void WinSaga()
    {
        var levels = SagaLevels();
        var d = (int)hardType;
        if (d >= 0 && d < levels.Length)
        {
            levels[d]++;
        }
        JoinSaga();
        SavePlayer();
    }

    public void LoseSaga()
    {
    }

    public bool CanReceiveFriendBonusSaga(string timeStamp) => !SagaStamps().Contains(timeStamp);

    public void CollectFriendBonusSaga(string timeStamp)
    {
        var stamps = SagaStamps();
        if (!stamps.Contains(timeStamp))
        {
            stamps.Add(timeStamp);
        }
    }

    /// <summary>Writes a score of the player on a board; nothing waits for the answer.</summary>
    private void SendBoardScore(string board, int score)
    {
        if (KestroEngine.instance is not { } engine)
        {
            return;
        }
        engine.SetLeaderBoardScore(MyUserId(), board, score, null, null, null);
    }

    private static int WeightedSum(int[] values)
    {
        var sum = 0;
        for (var i = 0; i < values.Length; i++)
        {
            sum += values[i] * (i + 1);
        }
        return sum;
    }

    private int[] EndlessBests()
    {
        if (myPlayer.endless is not { Length: 4 })
        {
            var old = myPlayer.endless ?? [];
            myPlayer.endless = new int[4];
            Array.Copy(old, myPlayer.endless, Math.Min(old.Length, 4));
        }
        return myPlayer.endless;
    }

    private int[] SagaLevels()
    {
        var saga = myPlayer.playerSaga ??= new PlayerSaga();
        if (saga.level is not { Length: 4 })
        {
            var old = saga.level ?? [];
            saga.level = new int[4];
            Array.Copy(old, saga.level, Math.Min(old.Length, 4));
        }
        return saga.level;
    }

    private List<string> SagaStamps() => (myPlayer.playerSaga ??= new PlayerSaga()).timeReceiveds ??= [];
}
