/*
 * Searches users by matching a keyword against a chosen field, with paging.
 */
namespace KestroApi.Models.Request;

public class SearchUserRequest : BaseRequest
{
    public string Keyword = "";
    public string SearchField = "";
    public string DataName = "";
    public int Limit = 10;
    public int Page = 1;

    public SearchUserRequest()
    {
    }

    /// <summary>
    /// Takes no page, so Page stays 1; set the field afterwards to read further pages.
    /// </summary>
    public SearchUserRequest(string keyword, string searchField, string dataName, int limit)
    {
        Keyword = keyword;
        SearchField = searchField;
        DataName = dataName;
        Limit = limit;
    }
}
