namespace BattleKit;

/// <summary>The tutorial manager's end of a step, which the hand's guide calls when its last card is played.</summary>
public interface ITutorialStepEnd
{
    void EndStep(PlayerTutorial tutorial);
}
