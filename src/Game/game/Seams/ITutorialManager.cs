namespace BattleKit;

/// <summary>The tutorial manager as the game's rules and screens call it.</summary>
public interface ITutorialManager
{
    bool isCancel { get; set; }

    /// <summary>Starts the tutorial whose moment has come, if any.</summary>
    void CheckTutorial();

    /// <summary>The starter offers a level-up (or a home arrival) may arm.</summary>
    void LevelUpPersonalAction()
    {
    }

    /// <summary>After a match: a rating prompt or an interstitial for a won one.</summary>
    void EndMatchPersonalAction(bool isWin)
    {
    }
}
