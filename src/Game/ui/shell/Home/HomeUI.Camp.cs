using BattleKit.Platform;

namespace BattleKit;

// The current camp: drawn among the camps of castles already passed, or of the current castle once it is at
// stage 7 or later.
public partial class HomeUI
{
    /// <summary>The camps a player at <paramref name="arenaId"/> (at <paramref name="stage"/> there) may be given.</summary>
    public static List<int> CampCandidates(IEnumerable<int> campIds, int arenaId, int stage) =>
        campIds.Where(id => id < arenaId || (id == arenaId && stage >= 7)).ToList();

    public void OnCamp()
    {
        if (Game is not { } game)
        {
            return;
        }
        var camps = campUIs.Where(c => c.IsAlive()).ToList();
        var player = game.myPlayer;
        var candidates = CampCandidates(camps.Select(c => c.campId), player.arenaId, game.GetArenaStage(player.arenaId));
        if (candidates.Count == 0)
        {
            return;
        }
        player.campId = candidates[Runtime.Random.Range(0, candidates.Count)];
        if (DeviceServices.For(Runtime).Store?.Has("IsPlayCamp") == true)
        {
            foreach (var camp in camps.Where(c => c.campId == player.campId))
            {
                camp.Reset();
            }
        }
        game.SavePlayer();
    }
}
