/*
 * Carries one event's score, battle counts, boss state and reward flags as plain values, with no
 * logic of its own. A new entry starts available and with bossHealth at -1, a value distinct from
 * a boss at 0 health.
 */
using Kestro.Models;

namespace BattleKit;

/// <summary>The player's progress in one scheduled event; dates are server-time texts.</summary>
public class PlayerEvent : BaseModel
{
    public int eventId;
    public int gameEventId;
    public GameEventType gameEventType;
    public GameEventResetType gameEventResetType;
    public bool isAvailable = true;
    public string startDate = "";
    public string endDate = "";
    public string lastBattle = "";
    public int battleNumber;
    public int score;
    public int level;
    public bool isTeamKillBossReward;
    public bool isScoreRewarded;
    public bool isKillBossRewarded;
    public bool isTopPlayerRewarded;
    public float bossHealth = -1;
    public bool bossDead;
    public float mana;
    public int runningNumber;
    public bool isKillBoss;
}
