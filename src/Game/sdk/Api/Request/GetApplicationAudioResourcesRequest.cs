/*
 * Request body for audio resources of a build version, 1 by default; the constructor without local
 * ids leaves that list empty rather than null.
 */
namespace KestroApi.Models.Request;

public class GetApplicationAudioResourcesRequest : BaseRequest
{
    public int BuildVersion = 1;
    public List<string> LocalIds = [];

    public GetApplicationAudioResourcesRequest()
    {
    }

    public GetApplicationAudioResourcesRequest(int buildVersion)
    {
        BuildVersion = buildVersion;
    }

    public GetApplicationAudioResourcesRequest(int buildVersion, List<string> localIds)
    {
        BuildVersion = buildVersion;
        LocalIds = localIds;
    }
}
