namespace BattleKit;

/// <summary>The tutorial as the reload stops it.</summary>
public interface ITutorialManager
{
    bool isCancel { get; set; }
}
