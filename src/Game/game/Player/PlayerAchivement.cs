using Kestro.Models;

namespace BattleKit;

/// <summary>Progress in one achievement row: the step reached and the amount toward its requirement.</summary>
public class PlayerAchivement : BaseModel
{
    public int achivementId;
    public int level;
    public int amount;
    public RewardState rewardState;

    /// <summary>Writing the amount also applies the readiness test.</summary>
    public int Amount
    {
        get => amount;
        set
        {
            amount = value;
            Check();
        }
    }

    /// <summary>Ready (also from Received) once the amount reaches the requirement of the current step.</summary>
    public void Check()
    {
        if (DataHolder.Achivements() is not { } table || achivementId < 0 || table.GetDataCount() == 0)
        {
            return;
        }
        var require = DataHolder.Achivement(achivementId).requireNumber ?? [];
        if (level >= 0 && level < require.Length && amount >= require[level])
        {
            rewardState = RewardState.Ready;
        }
    }

    public void NextLevel()
    {
        level++;
        amount = 0;
        rewardState = RewardState.None;
    }

    public void Reset()
    {
        level = 0;
        amount = 0;
        rewardState = RewardState.None;
    }
}
