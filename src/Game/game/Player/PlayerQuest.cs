/*
 * Plain records for quests and tutorials; quest values are stored here but not compared.
 */
using Kestro.Models;

namespace BattleKit;

public class PlayerQuest : BaseModel
{
    public int questId;
    public QuestState questState;
    public QuestType questType;
    public HardType hardType;
    public int lastValue;
    public int value;
    public int requireValue;
    public bool isGreater = true;
    public int arenaId;
    public int chestId;
}

public class PlayerTutorial : BaseModel
{
    public TutorialType tutorialType;
    public int step;
    public bool isDone;
    /// <summary>
    /// Starts true, so entries created by PlayerData.GetPlayerTutorial are locked until other code
    /// clears this.
    /// </summary>
    public bool isLock = true;
}
