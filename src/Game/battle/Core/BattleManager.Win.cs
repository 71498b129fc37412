/*
 * Decides when a battle is over and who won it. Update calls CheckWin during Run, and the switch
 * on arenaType picks between dead main buildings, an emptied side and the draw rules. A decided
 * battle sets isWin, lets the winning side's units react through PlayWin and calls EndBattle,
 * which leaves Run and so stops further checks. A draw takes longer: isDraw is set first, Update
 * then counts up timeDraw, and a later check ends the battle in DrawRule.
 */
namespace BattleKit;

// The end rules of each mode, run once a second while the fight runs.
public partial class BattleManager
{
    // The sides as they stand when the check starts, in a list kept for it: the check runs every second.
    private readonly List<TeamUnits> _teamsNow = [];

    /// <summary>
    /// The copy lets teamUnits change during the loop without breaking the enumeration. The list is
    /// shared, so a second call while a loop still runs over it would break that loop.
    /// </summary>
    private List<TeamUnits> TeamsNow()
    {
        _teamsNow.Clear();
        _teamsNow.AddRange(teamUnits);
        return _teamsNow;
    }

    public void CheckWin()
    {
        switch (arenaType)
        {
            case ArenaType.Campaign:
                foreach (var team in TeamsNow())
                {
                    if (team.mainBuilding is { } main && main.actionType == UnitActionType.Dead)
                    {
                        // The side in hand is the one whose main building died, so the player,
                        // side 1, wins when it is any other side.
                        isWin = team.teamId != 1;
                        PlayWin(GetOtherTeam(team.teamId));
                        EndBattle();
                        return;
                    }
                }
                break;
            case ArenaType.Endless:
            case ArenaType.Camp or ArenaType.Boss or ArenaType.League or ArenaType.Dragon or ArenaType.Test:
                foreach (var team in TeamsNow())
                {
                    if (team.teamId == 2 && team.units.Count == 0)
                    {
                        if (arenaType == ArenaType.Endless)
                        {
                            // An empty enemy side ends Endless only after the last wave: at wave 3
                            // of 5 the check moves on, at wave 5 of 5 the counter goes to 6 and
                            // the battle is won.
                            if (levelEditor is null || levelEditor.wave < levelEditor.maxWave)
                            {
                                continue;
                            }
                            levelEditor.wave++;
                        }
                        isWin = true;
                        PlayWin(GetTeam(1));
                        EndBattle();
                    }
                    else if (team.teamId == 1 && team.mainBuilding is { } main && main.actionType == UnitActionType.Dead)
                    {
                        PlayWin(GetTeam(2));
                        isWin = false;
                        EndBattle();
                    }
                }
                break;
            case ArenaType.Event:
                {
                    var counted = 0;
                    foreach (var team in TeamsNow())
                    {
                        // The main building rules count only when the event row asks for them;
                        // with no gameEvent both are skipped and the building rule below decides
                        // alone.
                        if (gameEvent is { enermyMainBuilding: true } && team.teamId == 2 && team.mainBuilding is { actionType: UnitActionType.Dead })
                        {
                            isWin = true;
                            PlayWin(GetTeam(1));
                            EndBattle();
                            return;
                        }
                        if (gameEvent is { allianceMainBuilding: true } && team.teamId == 1 && team.mainBuilding is { actionType: UnitActionType.Dead })
                        {
                            isWin = false;
                            PlayWin(GetTeam(2));
                            EndBattle();
                            return;
                        }
                        switch (BuildingRule(team))
                        {
                            case null:
                                // BuildingRule has already called EndBattle, so neither the other
                                // side nor the draw rule may be looked at.
                                return;
                            case true:
                                counted++;
                                break;
                        }
                    }
                    DrawRule(counted);
                }
                break;
            case ArenaType.Trophy or ArenaType.Saga or ArenaType.ClanWar:
                {
                    var counted = 0;
                    foreach (var team in TeamsNow())
                    {
                        switch (BuildingRule(team))
                        {
                            case null:
                                return;
                            case true:
                                counted++;
                                break;
                        }
                    }
                    if (DrawRule(counted))
                    {
                        return;
                    }
                    // The time limit only marks the draw. DrawRule ends the battle once timeDraw
                    // has passed 10, so by this way a fight lasts a little over 310 seconds.
                    if (gameTime > 300f)
                    {
                        isDraw = true;
                    }
                }
                break;
        }
    }

    // True: the side is counted towards a draw; false: examined, go on; null: the battle ended.
    private bool? BuildingRule(TeamUnits team)
    {
        // Looks at the units of all sides, not just the given one. An empty list counts as only
        // buildings, while a MainBuilding is another type and makes the answer false.
        var onlyBuildings = true;
        foreach (var u in units)
        {
            if (u.unitMovementType != UnitMovementType.Bulding)
            {
                onlyBuildings = false;
                break;
            }
        }
        // Tested before the empty side below, so with nothing but buildings left no side wins by
        // the other's lack of units.
        if (onlyBuildings)
        {
            return true;
        }
        if (team.units.Count == 0)
        {
            isWin = team.teamId == 2;
            PlayWin(GetOtherTeam(team.teamId));
            EndBattle();
            return null;
        }
        return false;
    }

    // True when the battle ended by it.
    private bool DrawRule(int counted)
    {
        // Both sides were counted, so nobody is left who could decide the fight. The flag is not
        // taken back here if that changes later.
        if (counted == 2)
        {
            isDraw = true;
        }
        if (timeDraw > 10f)
        {
            // A draw is closed as not won, and PlayWin is not called for either side.
            isWin = false;
            EndBattle();
            return true;
        }
        return false;
    }

    private static void PlayWin(TeamUnits? team)
    {
        if (team is null)
        {
            return;
        }
        // Works on a copy, so a unit that leaves the list during Win does not break the loop.
        foreach (var unit in team.units.ToArray())
        {
            unit.Win();
        }
    }
}
