namespace BattleKit;

/// <summary>
/// The match records and stored defences of the ladder, saga and clan war (<see cref="GameMatches"/> with a game-state
/// manager). A battle without one uses <see cref="FightOnlyMatches"/>, which only moves the battle on: a match starts
/// the fight, a defence ends it.
/// </summary>
public interface IMatchRecorder
{
    void CreateMatch(BattleManager battle);

    void SaveMatch(BattleManager battle);

    void SaveDefenseDeck(BattleManager battle);

    void SaveClanWarDefenseDeck(BattleManager battle);

    /// <summary>A card placed while a defence is being placed (ladder or clan-war scratch deck).</summary>
    void AddDefenceCard(ArenaType mode, int cardId, int level, System.Numerics.Vector3 pos);

    /// <summary>Runs <paramref name="then"/> once the last match record sent has been answered (true: stored).</summary>
    void WhenRecorded(Action<bool> then) => then(true);
}

public sealed class FightOnlyMatches : IMatchRecorder
{
    public List<(int cardId, int level, System.Numerics.Vector3 pos)> defenceCards { get; } = [];

    public int matches { get; private set; }

    public void CreateMatch(BattleManager battle)
    {
        matches++;
        battle.StartBattle();
    }

    public void SaveMatch(BattleManager battle)
    {
    }

    public void SaveDefenseDeck(BattleManager battle) => battle.gameState = GameState.End;

    public void SaveClanWarDefenseDeck(BattleManager battle) => battle.gameState = GameState.End;

    public void AddDefenceCard(ArenaType mode, int cardId, int level, System.Numerics.Vector3 pos) => defenceCards.Add((cardId, level, pos));
}
