/*
 * Request body for application materials in one language; the list of local ids stays empty unless
 * the two-argument constructor replaces it.
 */
namespace KestroApi.Models.Request;

public class GetApplicationMaterialsRequest : BaseRequest
{
    public string Language = "";
    public List<string> LocalIds = [];

    public GetApplicationMaterialsRequest()
    {
    }

    public GetApplicationMaterialsRequest(string language)
    {
        Language = language;
    }

    public GetApplicationMaterialsRequest(string language, List<string> localIds)
    {
        Language = language;
        LocalIds = localIds;
    }
}
