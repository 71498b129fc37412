/*
 * Keeps one member's role, join state and activity counts as plain data. A new object starts as
 * JoinPending, so code that adds a settled member must set status.
 */
namespace Kestro.Models.Game;

/// <summary>A member of a realtime-database clan.</summary>
public class FBClanMember : BaseModel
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
