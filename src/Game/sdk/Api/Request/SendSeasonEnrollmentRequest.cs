/*
 * Enrolls a clan in a season; the constructor takes the season id first, then the clan id.
 */
namespace KestroApi.Models.Request;

public class SendSeasonEnrollmentRequest : BaseRequest
{
    public string SeasonId = "";
    public string ClanId = "";

    public SendSeasonEnrollmentRequest()
    {
    }

    public SendSeasonEnrollmentRequest(string seasonId, string clanId)
    {
        SeasonId = seasonId;
        ClanId = clanId;
    }
}
