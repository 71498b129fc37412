namespace BattleKit;

/// <summary>The battle set-up object of a battle scene; a scene change opens the curtain only once it has loaded.</summary>
public interface IBattleSetup
{
    bool isLoad { get; }
}
