using System.Globalization;
using Kestro.Models.Application;

namespace BattleKit;

// Campaign progress: the castles of the arenas, the stage shown for them, and the free-coin collector's refill time.
public partial class GameManager
{
    public const string ArenaFreeCoinTimer = "ArenaFreeCoin";

    /// <summary>The furthest arena the current-arena counter can reach.</summary>
    public const int LastArena = 12;

    /// <summary>The record of that arena, created (and saved) on first look-up; any id gets one.</summary>
    public PlayerArena GetPlayerArena(int arenaId)
    {
        myPlayer.playerArenas ??= [];
        var arena = myPlayer.playerArenas.FirstOrDefault(a => a != null && a.arenaId == arenaId);
        if (arena is not null)
        {
            arena.hp ??= [100, 100, 100, 100];
            return arena;
        }
        arena = new PlayerArena(arenaId);
        myPlayer.playerArenas.Add(arena);
        SavePlayer();
        return arena;
    }

    public PlayerArena GetCurrentArena() => GetPlayerArena(myPlayer.arenaId);

    public int GetCurrentArenaStage() => StageOf(GetCurrentArena().Hp);

    public int GetArenaStage(int arenaId) => StageOf(GetPlayerArena(arenaId).Hp);

    /// <summary>The stage at one difficulty; 4 (past Legend) always shows the last stage.</summary>
    public int GetArenaStage(int arenaId, int difficulty)
    {
        if (difficulty == 4)
        {
            return 9;
        }
        var hp = GetPlayerArena(arenaId).hp;
        if (difficulty < 0 || difficulty >= hp.Length)
        {
            Runtime.Log.Warning("game", $"Arena stage asked for difficulty {difficulty}, outside 0..4.");
            return 0;
        }
        return StageOf(hp[difficulty]);
    }

    public bool IsFarm(int arenaId) => HpAt(GetPlayerArena(arenaId), (int)hardType) == 0;

    /// <summary>
    /// A castle battle's result at the selected difficulty. True when it cleared the arena and the player moved on
    /// (or cleared the last arena again at a higher difficulty).
    /// </summary>
    public bool AddArenaHP(int change, int arenaId)
    {
        var d = (int)hardType;
        var arena = GetPlayerArena(arenaId);
        if (d < 0 || d >= arena.hp.Length)
        {
            Runtime.Log.Warning("game", $"Castle hit at difficulty {d}, outside 0..3; nothing changed.");
            return false;
        }
        arena.hp[d] = Math.Clamp(arena.hp[d] + change, 0, 100);
        if (arena.hp[d] != 0)
        {
            myPlayer.stageId = (GetArenaStage(myPlayer.arenaId) + (myPlayer.arenaId * 10)).ToString("00", CultureInfo.InvariantCulture);
            SavePlayer();
            return false;
        }
        var next = d + 1;
        if (arena.level == 0)
        {
            arena.level = next;
            if (myPlayer.arenaId <= LastArena - 1)
            {
                myPlayer.arenaId++;
            }
        }
        else if (arenaId == myPlayer.arenaId)
        {
            arena.level = Math.Max(arena.level, next);
            if (arenaId <= LastArena - 1)
            {
                myPlayer.arenaId = arenaId + 1;
            }
        }
        else
        {
            arena.level = Math.Max(arena.level, next);
            SavePlayer();
            return false;
        }
        ReportEvent(KestroEventType.ArenaUp, Invariant(myPlayer.arenaId), EventTargetOption.Kestro);
        myPlayer.GetPlayerTime(ArenaFreeCoinTimer)?.SetDuration(GetFreeCoinDuration(), false);
        SavePlayer();
        return true;
    }

    /// <summary>Seconds the free-coin collector needs to fill: its capacity grows with the level, its rate with every clear.</summary>
    public float GetFreeCoinDuration()
    {
        var capacity = (myPlayer.level * 100) + 100;
        // Read every second by home's coin collector: a plain loop, no enumerators.
        var levels = 0;
        foreach (var arena in myPlayer.playerArenas ?? [])
        {
            if (arena != null)
            {
                levels = checked(levels + arena.level);
            }
        }
        var rate = 15d + (levels * 15d);
        // capacity / (rate per second), worked in whole hours so a round answer stays round
        return (float)(capacity * 3600d / rate);
    }

    /// <summary>The stage a castle health shows: a stage per ten points lost, 0..9.</summary>
    public static int StageOf(int hp)
    {
        var t = (100 - hp) * 10;
        return t >= 1000 ? 9 : Math.Clamp(t / 100, 0, 9);
    }

    private static int HpAt(PlayerArena arena, int difficulty) =>
        difficulty >= 0 && difficulty < arena.hp.Length ? arena.hp[difficulty] : 0;
}
