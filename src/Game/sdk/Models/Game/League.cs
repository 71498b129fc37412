/*
 * Describes a league's place in its season and its group layout; both competition times are plain
 * text, not parsed here.
 */
namespace Kestro.Models.Game;

/// <summary>One league of a season.</summary>
public class League : BaseModel
{
    public string id = "";
    public string code = "";
    public string season_id = "";
    public int rank = 0;
    public string name = "";
    public int group_size = 0;
    public int number_of_groups = 0;
    public string competition_start_time = "";
    public string competition_end_time = "";
}
