/*
 * Plain progress records for separate game modes, held by PlayerData as a list of bosses and one
 * object each for dragon, saga and tower. The level arrays differ in length: PlayerSaga starts
 * with four entries, PlayerTower with three.
 */
using Kestro.Models;

namespace BattleKit;

public class PlayerBoss : BaseModel
{
    public int bossId;
    public int level;
    public int battle;
    public int battleNumber;
}

public class PlayerDragon : BaseModel
{
    public int battleNumber;
    public int stage;
    public int highestStage;
    public int mana = 200;
}

public class PlayerSaga : BaseModel
{
    public int score;
    public int[] level = new int[4];
    public List<int> rewards = [];
    public List<string> timeReceiveds = [];
    public bool isReward;
}

public class PlayerTower : BaseModel
{
    public int battleNumber;
    public int score;
    public int[] level = new int[3];
    public HardType hardType;
    public List<int> rewards = [];
    public bool isReward;
}
