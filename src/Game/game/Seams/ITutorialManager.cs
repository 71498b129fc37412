namespace BattleKit;

/// <summary>The tutorial as the reload stops it.</summary>
public interface ITutorialManager
{
    bool isCancel { get; set; }

    /// <summary>Starts the tutorial whose moment has come, if any.</summary>
    void CheckTutorial();
}
