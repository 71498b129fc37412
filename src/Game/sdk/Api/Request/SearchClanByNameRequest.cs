/*
 * Searches clans by keyword, country and user level, one page at a time; a blank request starts at
 * level 0, page 1, with 10 rows.
 */
namespace KestroApi.Models.Request;

public class SearchClanByNameRequest : BaseRequest
{
    public string Keyword = "";
    public string CountryName = "";
    public int UserLevel = 0;
    public int Limit = 10;
    public int Page = 1;

    public SearchClanByNameRequest()
    {
    }

    public SearchClanByNameRequest(string keyword, string countryName, int userLevel, int limit, int page)
    {
        Keyword = keyword;
        CountryName = countryName;
        UserLevel = userLevel;
        Limit = limit;
        Page = page;
    }
}
