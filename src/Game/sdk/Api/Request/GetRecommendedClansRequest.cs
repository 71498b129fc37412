/*
 * Asks for one page of clan suggestions by country and user level; the defaults are level 4 and
 * page 1 with 10 rows.
 */
namespace KestroApi.Models.Request;

public class GetRecommendedClansRequest : BaseRequest
{
    public string CountryName = "";
    public int UserLevel = 4;
    public int Limit = 10;
    public int Page = 1;

    public GetRecommendedClansRequest()
    {
    }

    public GetRecommendedClansRequest(string countryName, int userLevel, int limit, int page)
    {
        CountryName = countryName;
        UserLevel = userLevel;
        Limit = limit;
        Page = page;
    }
}
