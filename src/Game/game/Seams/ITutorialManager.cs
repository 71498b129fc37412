namespace BattleKit;

/// <summary>The tutorial as the reload stops it.</summary>
public interface ITutorialManager
{
    bool isCancel { get; set; }

    /// <summary>Starts the tutorial whose moment has come, if any.</summary>
    void CheckTutorial();

    /// <summary>The offer a level-up may bring once its popup closes; nothing until the personal actions exist.</summary>
    void LevelUpPersonalAction()
    {
    }
}
