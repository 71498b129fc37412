using Kestro.Models;
using Kestro.Models.Game;

namespace KestroSDK.FBLib.Models.Clans;

/// <summary>A member's figures in a clan boss fight; the same fields as a clan member.</summary>
public class FBRageBossMatch : BaseModel
{
    public string user_id = "";
    public string role = "";
    public int number_card_given = 0;
    public int number_card_received = 0;
    public int number_card_requested = 0;
    public int number_match_played = 0;
    public int number_of_trophies = 0;
    public int total_contribution_point = 0;
    public FBClanMemberStatus status = FBClanMemberStatus.JoinPending;
}
